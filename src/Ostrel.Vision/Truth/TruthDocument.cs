using System.Globalization;
using System.Text.Json;
using Ostrel.Desk;

namespace Ostrel.Vision.Truth;

/// <summary>
/// The truth of rendered frames as JSON: per frame its file, time and camera pose, and per print in front of
/// the camera its corners in pixels (top left, top right, bottom right, bottom left), its pose from the camera
/// (position in metres, rotation as x, y, z, w), the part in view and its tilt in degrees.
/// </summary>
public static class TruthDocument
{
    public static void Write(Stream to, int width, int height, float verticalFieldOfView,
        IEnumerable<(string File, double Time, CameraPose Camera, IReadOnlyList<PrintTruth> Prints)> frames)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("width", width);
        w.WriteNumber("height", height);
        w.WriteNumber("verticalFieldOfView", verticalFieldOfView);
        w.WriteStartArray("frames");
        foreach (var (file, time, camera, prints) in frames)
        {
            w.WriteStartObject();
            w.WriteString("file", file);
            w.WriteNumber("time", Math.Round(time, 6));
            w.WriteString("camera", camera.ToString());
            w.WriteStartArray("prints");
            foreach (var p in prints)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteStartArray("corners");
                foreach (var c in p.Corners) { w.WriteStartArray(); w.WriteNumberValue(Round(c.X)); w.WriteNumberValue(Round(c.Y)); w.WriteEndArray(); }
                w.WriteEndArray();
                w.WriteStartArray("position");
                w.WriteNumberValue(Round(p.Pose.Position.X)); w.WriteNumberValue(Round(p.Pose.Position.Y)); w.WriteNumberValue(Round(p.Pose.Position.Z));
                w.WriteEndArray();
                w.WriteStartArray("rotation");
                w.WriteNumberValue(Round(p.Pose.Rotation.X)); w.WriteNumberValue(Round(p.Pose.Rotation.Y));
                w.WriteNumberValue(Round(p.Pose.Rotation.Z)); w.WriteNumberValue(Round(p.Pose.Rotation.W));
                w.WriteEndArray();
                w.WriteNumber("inView", Round(p.FractionInView));
                w.WriteNumber("angle", Round(p.Angle));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>"0000.png" and on: frame names that sort as they play.</summary>
    public static string FrameName(int index) => index.ToString("D5", CultureInfo.InvariantCulture) + ".png";
}
