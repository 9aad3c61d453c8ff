using OpenCvSharp;

namespace Ostrel.Vision.Truth;

/// <summary>A rendered camera frame (8-bit BGR) with the truth of every print in front of the camera.</summary>
public sealed class TruthFrame(Mat image, IReadOnlyList<PrintTruth> prints) : IDisposable
{
    public Mat Image { get; } = image;
    public IReadOnlyList<PrintTruth> Prints { get; } = prints;

    public PrintTruth? Find(string name) => Prints.FirstOrDefault(p => p.Name == name);

    public void Dispose() => Image.Dispose();
}
