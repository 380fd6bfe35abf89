/// <summary>
/// What body parts and obstacles know of an arrow: its component carries this marker, so a
/// part can tell an arrow's trigger from any other collider and an obstacle that shatters can
/// halt the arrow's pull (the routines hosted on that component).
/// </summary>
public interface IArrow
{
}
