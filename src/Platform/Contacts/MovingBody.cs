using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Contacts;

/// <summary>
/// Marks its object as one that moves, as a kinematic body does in a physics engine: contacts are reported only for
/// pairs of boxes where at least one side moves, so static zones lying against each other never report.
/// </summary>
public sealed class MovingBody : Component;
