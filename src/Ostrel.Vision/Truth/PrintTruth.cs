using OpenCvSharp;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Truth;

/// <summary>
/// Where a print truly is in a rendered frame: its image corners in frame pixels (OpenCV's convention: top left,
/// top right, bottom right, bottom left), its pose from the camera, the part of it in view and its tilt from the
/// camera in degrees.
/// </summary>
public sealed record PrintTruth(string Name, Point2f[] Corners, TrackablePose Pose, float FractionInView, float Angle, float PixelArea);
