using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Animation;

/// <summary>At FRAME of a clip (its frame count means the clip's end), call the public OPERATION on the object.</summary>
public readonly record struct ClipEvent(int Frame, string Operation, object? Argument = null);

/// <summary>
/// A run of frames at a frame rate, played once (holding its last frame) or looping. A frame may change the sprite's
/// picture, and, for clips that carry them, the sprite's drawn size (a multiple of its own size) and colour; a clip
/// may carry any of the three lists, and the longest sets its frame count.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipEvent> events = new();

    public AnimationClip(IReadOnlyList<Texture> frames, float frameRate, bool loop = false)
    {
        Frames = frames;
        Loop = loop;
        if (float.IsFinite(frameRate) && frameRate > 0)
        {
            FrameRate = frameRate;
        }
        else
        {
            // A clip with no usable rate shows its first frame and ends at once rather than stalling its state.
            Log.Error($"animation clip of {frames.Count} frames has frame rate {frameRate}; it is shown as a still");
            FrameRate = float.PositiveInfinity;
        }
    }

    public IReadOnlyList<Texture> Frames { get; }

    public float FrameRate { get; }

    public bool Loop { get; }

    /// <summary>Per frame, the sprite's drawn size as a multiple of its own.</summary>
    public IReadOnlyList<Vector2>? Scales { get; init; }

    /// <summary>Per frame, the sprite's colour.</summary>
    public IReadOnlyList<Color>? Tints { get; init; }

    /// <summary>Events in frame order.</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    public int FrameCount => Math.Max(Frames.Count, Math.Max(Scales?.Count ?? 0, Tints?.Count ?? 0));

    /// <summary>Seconds of one pass.</summary>
    public double Length => FrameCount / (double)FrameRate;

    /// <summary>Seconds into a pass at which FRAME starts.</summary>
    public double TimeOf(int frame) => frame / (double)FrameRate;

    public AnimationClip AddEvent(int frame, string operation, object? argument = null)
    {
        var at = Math.Clamp(frame, 0, FrameCount);
        if (at != frame) Log.Error($"animation event \"{operation}\" at frame {frame} of a {FrameCount}-frame clip is moved to frame {at}");
        var index = events.FindLastIndex(e => e.Frame <= at) + 1;
        events.Insert(index, new ClipEvent(at, operation, argument));
        return this;
    }
}
