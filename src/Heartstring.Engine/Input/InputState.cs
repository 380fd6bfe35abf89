namespace Heartstring.Engine;

/// <summary>Pointer, keyboard and gyroscope as the game reads them; fed by the window or by tests.</summary>
public sealed class InputState
{
}
