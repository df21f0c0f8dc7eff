using Microsoft.Xna.Framework.Graphics;

namespace Velmo.Engine.Hosting.Desktop;

/// <summary>
/// Collects the quads of one run of drawing state and groups them by texture, moving a quad back into an earlier
/// batch of its texture when no quad of a batch drawn in between overlaps it, so the picture stays as if the quads
/// were painted one by one in call order. A screen of cells with texts between images then takes one draw call per
/// texture instead of one per change of texture. Overlaps are found exactly, through a coarse grid of cells over the
/// canvas that lists the bounds of the quads touching each cell.
/// </summary>
/// <typeparam name="TTexture">The texture handle; quads of the same reference share a batch.</typeparam>
internal sealed class QuadBatcher<TTexture>
    where TTexture : class
{
    private const int GridColumns = 32;
    private const int GridRows = 32;

    private readonly int _maxQuads;
    private readonly int _maxBatches;
    private readonly VertexPositionColorTexture[] _ordered;
    private readonly int[] _quadBatch;
    private readonly TTexture?[] _textures;
    private readonly int[] _batchQuads;
    private readonly int[] _batchStarts;
    private readonly int[] _cellHead = new int[GridColumns * GridRows];
    private readonly int[] _cellStamp = new int[GridColumns * GridRows];
    private readonly Bounds[] _entryBounds;
    private readonly int[] _entryBatch;
    private readonly int[] _entryNext;
    private int _entryCount;
    private int _stamp = 1;
    private float _areaX;
    private float _areaY;
    private float _cellsPerUnitX = 1f;
    private float _cellsPerUnitY = 1f;

    public QuadBatcher(int maxQuads, int maxBatches)
    {
        _maxQuads = maxQuads;
        _maxBatches = maxBatches;
        Vertices = new VertexPositionColorTexture[maxQuads * 4];
        _ordered = new VertexPositionColorTexture[maxQuads * 4];
        _quadBatch = new int[maxQuads];
        _textures = new TTexture?[maxBatches];
        _batchQuads = new int[maxBatches];
        _batchStarts = new int[maxBatches];
        var entries = maxQuads * 8;
        _entryBounds = new Bounds[entries];
        _entryBatch = new int[entries];
        _entryNext = new int[entries];
    }

    /// <summary>The quads' corners in call order, four per quad.</summary>
    public VertexPositionColorTexture[] Vertices { get; }

    public int QuadCount { get; private set; }

    public int BatchCount { get; private set; }

    /// <summary>Sets the canvas rectangle the grid covers (quads beyond it count in its edge cells); call while empty.</summary>
    public void SetArea(float x, float y, float width, float height)
    {
        _areaX = x;
        _areaY = y;
        _cellsPerUnitX = width > 0f ? GridColumns / width : 1f;
        _cellsPerUnitY = height > 0f ? GridRows / height : 1f;
    }

    /// <summary>
    /// Adds a quad whose corners lie within the given bounds. False when there is no room left (too many quads,
    /// batches or grid entries): the caller draws what is collected, clears and adds the quad again.
    /// </summary>
    public bool TryAdd(TTexture texture, float minX, float minY, float maxX, float maxY, in VertexPositionColorTexture bl, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture br)
    {
        if (QuadCount == _maxQuads)
        {
            return false;
        }
        var c0 = Column(minX);
        var c1 = Column(maxX);
        var r0 = Row(minY);
        var r1 = Row(maxY);
        if (_entryCount + ((c1 - c0 + 1) * (r1 - r0 + 1)) > _entryBatch.Length)
        {
            return false;
        }
        var bounds = new Bounds(minX, minY, maxX, maxY);
        var batch = BatchCount - 1;
        if (batch < 0 || !ReferenceEquals(_textures[batch], texture))
        {
            batch = EarlierBatch(texture, bounds, c0, c1, r0, r1);
            if (batch < 0)
            {
                if (BatchCount == _maxBatches)
                {
                    return false;
                }
                batch = BatchCount++;
                _textures[batch] = texture;
                _batchQuads[batch] = 0;
            }
        }
        var v = QuadCount * 4;
        Vertices[v] = bl;
        Vertices[v + 1] = tl;
        Vertices[v + 2] = tr;
        Vertices[v + 3] = br;
        _quadBatch[QuadCount] = batch;
        _batchQuads[batch]++;
        QuadCount++;
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                var cell = (r * GridColumns) + c;
                var e = _entryCount++;
                _entryBounds[e] = bounds;
                _entryBatch[e] = batch;
                _entryNext[e] = _cellStamp[cell] == _stamp ? _cellHead[cell] : -1;
                _cellHead[cell] = e;
                _cellStamp[cell] = _stamp;
            }
        }
        return true;
    }

    /// <summary>Whether a collected quad uses the texture.</summary>
    public bool Uses(TTexture texture)
    {
        for (var b = 0; b < BatchCount; b++)
        {
            if (ReferenceEquals(_textures[b], texture))
            {
                return true;
            }
        }
        return false;
    }

    public TTexture BatchTexture(int batch) => _textures[batch]!;

    /// <summary>The index of the batch's first quad in <see cref="Ordered"/>.</summary>
    public int BatchStart(int batch) => _batchStarts[batch];

    public int BatchQuads(int batch) => _batchQuads[batch];

    /// <summary>The corners grouped batch after batch (call order kept inside each batch); valid until the next add.</summary>
    public VertexPositionColorTexture[] Ordered()
    {
        _batchStarts[0] = 0;
        if (BatchCount == 1)
        {
            return Vertices;
        }
        for (var b = 1; b < BatchCount; b++)
        {
            _batchStarts[b] = _batchStarts[b - 1] + _batchQuads[b - 1];
        }
        // The starts serve as cursors while scattering and are restored after.
        for (var q = 0; q < QuadCount; q++)
        {
            var to = _batchStarts[_quadBatch[q]]++ * 4;
            var from = q * 4;
            _ordered[to] = Vertices[from];
            _ordered[to + 1] = Vertices[from + 1];
            _ordered[to + 2] = Vertices[from + 2];
            _ordered[to + 3] = Vertices[from + 3];
        }
        for (var b = 0; b < BatchCount; b++)
        {
            _batchStarts[b] -= _batchQuads[b];
        }
        return _ordered;
    }

    /// <summary>Forgets the collected quads, keeping every buffer.</summary>
    public void Clear()
    {
        for (var b = 0; b < BatchCount; b++)
        {
            _textures[b] = null;
        }
        QuadCount = 0;
        BatchCount = 0;
        _entryCount = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_cellStamp);
            _stamp = 1;
        }
    }

    /// <summary>The latest batch of the texture, if no quad of a later batch overlaps the bounds; otherwise -1.</summary>
    private int EarlierBatch(TTexture texture, in Bounds bounds, int c0, int c1, int r0, int r1)
    {
        var batch = BatchCount - 2;
        while (batch >= 0 && !ReferenceEquals(_textures[batch], texture))
        {
            batch--;
        }
        if (batch < 0)
        {
            return -1;
        }
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                var cell = (r * GridColumns) + c;
                if (_cellStamp[cell] != _stamp)
                {
                    continue;
                }
                for (var e = _cellHead[cell]; e >= 0; e = _entryNext[e])
                {
                    if (_entryBatch[e] > batch && _entryBounds[e].Overlaps(bounds))
                    {
                        return -1;
                    }
                }
            }
        }
        return batch;
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _areaX) * _cellsPerUnitX), 0, GridColumns - 1);

    private int Row(float y) => Math.Clamp((int)MathF.Floor((y - _areaY) * _cellsPerUnitY), 0, GridRows - 1);

    /// <summary>An axis-aligned box; boxes that only touch along an edge share no pixel and do not overlap.</summary>
    private readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY)
    {
        public bool Overlaps(in Bounds o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
    }
}
