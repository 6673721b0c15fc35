using System.Collections.Concurrent;
using System.Reflection;

public partial class PlayerStatusController
{
    /// <summary>
    /// The save record. Field order is the order on disk; see SaveFormat.md beside this file.
    /// A new record has every integer 0 and both references null.
    /// </summary>
    [Serializable]
    public class PlayerData
    {
        public int playerEP;
        public int playerMaxHealth;
        public int playerHealth;
        public int playerMaxLife;
        public int playerCurrentLife;
        public int playerCoins;
        public int playerMaxArrowAmmoCrate;
        public int playerArrowAmmoCrate;
        public int playerMaxArrows;
        public int playerArrowCount;
        public string? CurrentLevel;
        public List<string>? unlockedMaps;

        /// <summary>
        /// A record of the saved values of <paramref name="holder"/>, a component that keeps them in fields
        /// of the record's own names (the status controller, the main menu). The list is shared, not copied.
        /// </summary>
        public static PlayerData From(object holder)
        {
            var data = new PlayerData();
            foreach (var (record, own) in FieldPairs(holder.GetType())) record.SetValue(data, own.GetValue(holder));
            return data;
        }

        /// <summary>
        /// Gives <paramref name="holder"/> this record's values. A record may carry nulls: a missing map to
        /// continue with keeps the holder's own, a missing list becomes an empty one.
        /// </summary>
        public void ApplyTo(object holder)
        {
            foreach (var (record, own) in FieldPairs(holder.GetType()))
            {
                var value = record.GetValue(this);
                if (record.Name == nameof(CurrentLevel)) value ??= own.GetValue(holder);
                if (record.Name == nameof(unlockedMaps)) value ??= new List<string>();
                own.SetValue(holder, value);
            }
        }

        private static readonly FieldInfo[] RecordFields = typeof(PlayerData).GetFields(BindingFlags.Public | BindingFlags.Instance);
        private static readonly ConcurrentDictionary<Type, (FieldInfo Record, FieldInfo Own)[]> Pairs = new();

        // Matched once per holder type; a holder without one of the fields is a mistake in our own code.
        private static (FieldInfo Record, FieldInfo Own)[] FieldPairs(Type holder) => Pairs.GetOrAdd(holder, t =>
            RecordFields.Select(f =>
            {
                var own = t.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance);
                if (own is null || own.FieldType != f.FieldType)
                    throw new InvalidOperationException($"{t.Name} keeps no field {f.Name} of type {f.FieldType.Name} for the save record");
                return (f, own);
            }).ToArray());
    }
}
