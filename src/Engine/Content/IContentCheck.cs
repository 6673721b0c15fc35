using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Components that refer to content files and bindings; a loader (and the content tests) may call <see cref="CheckContent"/> once the
/// object tree is built, so a bad name stops the load with a clear message instead of failing in play.
/// </summary>
public interface IContentCheck
{
    /// <summary>Loads what the component refers to and checks it; throws <see cref="ContentFormatException"/>.</summary>
    void CheckContent();
}
