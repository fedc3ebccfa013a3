namespace Kerbside.Desktop.Backend;

/// <summary>
/// The order a camera pass draws its instances in: one bucket per (kind, mesh part), each bucket's
/// instances contiguous and in depth order. Opaque buckets come first, in the order of their
/// nearest instance, so near blocks hide far ones from the depth test; then ground, which
/// everything else stands on; then see-through buckets, farthest first, each far to near.
/// Allocates only when a pass is bigger than any before it.
/// </summary>
internal sealed class InstanceBuckets
{
    public const int Opaque = 0, Ground = 1, SeeThrough = 2;
    const int Kinds = 3;

    int[] _keys = new int[4096];
    float[] _depths = new float[4096];
    int[] _order = new int[4096];
    int[] _source = new int[4096];
    int[] _rank = new int[64];
    int[] _bucketPart = new int[64];
    byte[] _bucketKind = new byte[64];
    int[] _ends = new int[64];

    /// <summary>Instances added since <see cref="Clear"/>.</summary>
    public int Count { get; private set; }
    public int Buckets { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds an instance of <paramref name="part"/> at <paramref name="depth"/> along the view; returns its index.</summary>
    public int Add(int part, int kind, float depth)
    {
        if (Count == _keys.Length)
        {
            int size = Count * 2;
            Array.Resize(ref _keys, size);
            Array.Resize(ref _depths, size);
            Array.Resize(ref _order, size);
            Array.Resize(ref _source, size);
        }
        _keys[Count] = part * Kinds + kind;
        // See-through ones go far to near.
        _depths[Count] = kind == SeeThrough ? -depth : depth;
        return Count++;
    }

    /// <summary>Sorts what was added; <paramref name="partCount"/> is above every part index added.</summary>
    public void Sort(int partCount)
    {
        int n = Count;
        int keyCount = partCount * Kinds;
        if (_rank.Length < keyCount) _rank = new int[Math.Max(keyCount, _rank.Length * 2)];
        Array.Fill(_rank, -1, 0, keyCount);
        for (int i = 0; i < n; i++) _order[i] = i;
        Array.Sort(_depths, _order, 0, n);
        Buckets = 0;
        for (int kind = Opaque; kind < Kinds; kind++)
        {
            for (int j = 0; j < n; j++)
            {
                int key = _keys[_order[j]];
                if (key % Kinds != kind || _rank[key] >= 0) continue;
                if (Buckets == _bucketPart.Length)
                {
                    Array.Resize(ref _bucketPart, Buckets * 2);
                    Array.Resize(ref _bucketKind, Buckets * 2);
                }
                _bucketPart[Buckets] = key / Kinds;
                _bucketKind[Buckets] = (byte)kind;
                _rank[key] = Buckets++;
            }
        }
        if (_ends.Length < Buckets + 1) _ends = new int[Math.Max(Buckets + 1, _ends.Length * 2)];
        Array.Clear(_ends, 0, Buckets + 1);
        for (int i = 0; i < n; i++) _ends[_rank[_keys[i]] + 1]++;
        for (int b = 1; b <= Buckets; b++) _ends[b] += _ends[b - 1];
        // _ends[b] is now where bucket b starts; the scatter advances it to where it ends.
        for (int j = 0; j < n; j++)
        {
            int i = _order[j];
            _source[_ends[_rank[_keys[i]]]++] = i;
        }
    }

    /// <summary>The index (as <see cref="Add"/> returned it) of the instance drawn at <paramref name="position"/>.</summary>
    public int SourceAt(int position) => _source[position];
    public int PartOf(int bucket) => _bucketPart[bucket];
    public int KindOf(int bucket) => _bucketKind[bucket];
    public int StartOf(int bucket) => bucket == 0 ? 0 : _ends[bucket - 1];
    public int EndOf(int bucket) => _ends[bucket];
}
