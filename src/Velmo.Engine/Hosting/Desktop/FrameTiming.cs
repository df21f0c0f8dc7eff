namespace Velmo.Engine.Hosting.Desktop;

/// <summary>
/// Where one frame of the desktop window went, in seconds: the update (input and the engine's tick), the draw (the
/// engine's walk of the scene and the renderer's flush of its batches to OpenGL) and the present (the buffer swap,
/// where a driver that draws lazily does its work). The sleep before a frame's slot is not part of any of them.
/// </summary>
/// <param name="Update">Input, the engine's tick and the unchanged-picture check.</param>
/// <param name="Draw">The engine's draw and the renderer's flush; 0 for a frame that was not drawn.</param>
/// <param name="Present">The buffer swap; 0 for a frame that was not drawn.</param>
/// <param name="Interval">Since the previous frame's end (its present, or its update when it was not drawn).</param>
/// <param name="AllocatedBytes">Bytes the frame loop's thread allocated during the frame.</param>
/// <param name="Drawn">Whether the frame was drawn and presented (an unchanged picture is not).</param>
public readonly record struct FrameTiming(double Update, double Draw, double Present, double Interval, long AllocatedBytes, bool Drawn)
{
    /// <summary>The frame's work: update, draw and present.</summary>
    public double Work => Update + Draw + Present;
}
