using Velkoran.Engine;

/// <summary>Relays an event placed on an animation clip to the list the scene binds.</summary>
public class AnimationEvent : Component
{
    public GameEvent m_Event = new();

    public void MyNewAnimationEvent() => m_Event.Invoke(Log);

    protected override void OnCloned(Component source) => m_Event = ((AnimationEvent)source).m_Event.Copy();
}
