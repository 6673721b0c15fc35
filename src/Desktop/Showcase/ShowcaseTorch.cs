namespace BandanaTrail.Desktop.Showcase;

/// <summary>A torch a button lights and puts out: its light, its embers, its flame animation and the button's label.</summary>
public sealed class ShowcaseTorch : Component
{
    public Light2D? Light;
    public ParticleEmitter? Embers;
    public AnimationPlayer? Flame;
    public UiText? Label;
    public bool Lit = true;

    protected override void FirstFrame() => Apply();

    /// <summary>Bound to the button.</summary>
    public void Toggle()
    {
        Lit = !Lit;
        Apply();
    }

    private void Apply()
    {
        if (Light is not null) Light.Enabled = Lit;
        if (Embers is not null)
        {
            if (Lit && !Embers.IsPlaying) Embers.Play();
            else if (!Lit) Embers.Stop();
        }
        Flame?.Play(Lit ? "Burn" : "Out");
        if (Label is not null) Label.Text = Lit ? "Torch: on" : "Torch: off";
    }
}
