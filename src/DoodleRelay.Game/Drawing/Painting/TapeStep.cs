using System.Runtime.InteropServices;

namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// One kept step of a drawing, in canvas pixels and milliseconds since the drawing began:
/// 16 bytes, so a busy 20 s drawing (a point and a segment each frame) keeps about 38 KB.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public readonly record struct TapeStep(int Millis, TapeStepKind Kind, short X0, short Y0, short X1, short Y1);
