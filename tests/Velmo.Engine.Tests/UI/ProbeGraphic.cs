/*
 * Lets UI tests recognise which graphic produced a recorded quad: Draw stores the id in the quad's
 * colour, and IdOf reads it back from the bottom-left vertex.
 */
using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

/// <summary>A graphic that paints its rectangle as one untextured quad whose red channel carries its id.</summary>
internal sealed class ProbeGraphic : Graphic
{
    public int Id { get; set; }

    /// <summary>
    /// Starts at -1, so a test can tell a graphic that was not drawn from one drawn at alpha 0.
    /// </summary>
    public float LastAlpha { get; private set; } = -1f;

    protected internal override void Draw(IRenderBackend backend, in DrawContext context)
    {
        LastAlpha = context.Alpha;
        var r = context.Rect;
        var m = context.LocalToWorld;
        var c = new Color(Id / 255f, 0f, 0f, context.Alpha);
        backend.DrawQuad(
            null,
            new Vertex(Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Zero, c),
            new Vertex(Vector2.Transform(new Vector2(r.XMin, r.YMax), m), Vector2.Zero, c),
            new Vertex(Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Zero, c),
            new Vertex(Vector2.Transform(new Vector2(r.XMax, r.YMin), m), Vector2.Zero, c));
    }

    /// <summary>
    /// Rounds because 7 / 255f * 255f may land just below 7, which a plain cast would turn into 6.
    /// </summary>
    public static int IdOf(in RecordedQuad quad) => (int)MathF.Round(quad.BottomLeft.Color.R * 255f);
}
