namespace TugOfTunes.Platform.Core;

/// <summary>Where in a frame an engine system runs. The order is the frame loop's order.</summary>
public enum FrameStage
{
    /// <summary>Control events: pointer, touch, keyboard and gamepad reach the bound operations.</summary>
    Controls,

    /// <summary>Animation controllers advance and fire their clip events.</summary>
    Animation,

    /// <summary>Trigger contacts are found and reported.</summary>
    Contacts,

    /// <summary>Platform services (the advert SDK) deliver what happened since the last frame.</summary>
    Services,
}

/// <summary>A facility ticked once per logic frame at its stage, before the components' per-frame steps.</summary>
public interface IEngineSystem
{
    FrameStage Stage { get; }

    void Step();
}
