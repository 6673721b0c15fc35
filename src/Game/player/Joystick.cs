// Minimal stand-in until the touch controls land.
public class Joystick : Component
{
    public static Joystick? Instance;
    public bool Locked;

    protected override void OnCreate() => Instance = this;

    public void LockJoystick(bool locked) => Locked = locked;
}
