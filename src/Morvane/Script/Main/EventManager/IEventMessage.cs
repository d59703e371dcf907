namespace Morvane;

/// <summary>
/// Marker of every message on the bus. The bus never looks inside a message: it routes by the
/// message's concrete type, or by an explicit id.
/// </summary>
public interface IEventMessage
{
}
