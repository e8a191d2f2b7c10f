namespace ThirdParty.Events;

/// <summary>A message sent over the event bus; listeners are chosen by its exact type.</summary>
public interface IEventMessage
{
}
