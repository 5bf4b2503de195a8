/*
 * Holds the follow, zoom and shake values of the camera, which StrictBinder fills by property
 * name; follow speeds and damping may be left out, the rest must be given.
 */
using System.Numerics;

namespace Kestrow.Content;

/// <summary>The game camera rig (settings/camera.json).</summary>
public sealed class CameraSettings : ContentRecord
{
    [ValueRange(0, 1000)] public float xFollowSpeed { get; init; } = 7;
    [ValueRange(0, 1000)] public float yFollowSpeed { get; init; } = 7;
    public required Vector2 followOffset { get; init; }
    /// <summary>
    /// The lower bound keeps zoom values from a file above zero.
    /// </summary>
    [ValueRange(0.5, 100)] public required float normalZoom { get; init; }
    [ValueRange(0.5, 100)] public required float noPlayerZoom { get; init; }
    [ValueRange(0, 10)] public required float zoomChangeFactor { get; init; }
    [ValueRange(0, 1000)] public required float zoomSpeed { get; init; }
    [ValueRange(0, 1000)] public float shakeDamping { get; init; } = 1;
}
