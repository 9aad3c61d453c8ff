using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;
using Ostrel.Vision.Features;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// Every target's descriptors in one index, so that a frame is matched against all of them at once and the
/// ratio test also weighs a feature against look-alikes on other targets. The index hashes each 256-bit
/// descriptor by a few fixed random subsets of its bits (locality-sensitive hashing): a frame descriptor is
/// compared only with those sharing a bucket with it in some table, a few hundred instead of every one.
/// </summary>
internal sealed class DescriptorIndex
{
    private const int Tables = 14;
    private const int KeyBits = 13;
    private const int MaxBucket = 40;
    // A target's own second neighbour this close (target pixels) is the same feature compiled in another view.
    private const float SamePointPixels = 6f;
    public const int Words = TargetFeatures.DescriptorBytes / 8;

    private readonly IReadOnlyList<TargetModel> _targets;
    private readonly ulong[] _bits;
    private readonly int[] _rowTarget;
    private readonly int[] _rowPoint;
    // Rows of one target within a few pixels of each other share a place: the same feature compiled in other views.
    private readonly int[] _rowPlace;
    // Each target's rows run from its start to the next one's.
    private readonly int[] _targetStart;
    private readonly int[][] _keyBits = new int[Tables][];
    // Each table's key bits as a mask per descriptor word.
    private readonly ulong[] _keyMasks = new ulong[Tables * Words];
    private readonly int[][] _bucketStart = new int[Tables][];
    private readonly int[][] _bucketRows = new int[Tables][];
    // Each table keeps its own copy of the descriptors in bucket order: a bucket is read in one sweep of memory
    // rather than a cache miss per candidate.
    private readonly ulong[][] _bucketBits = new ulong[Tables][];

    public DescriptorIndex(IReadOnlyList<TargetModel> targets)
    {
        _targets = targets;
        int rows = targets.Sum(t => t.Features.Count);
        _bits = new ulong[rows * Words];
        _rowTarget = new int[rows];
        _rowPoint = new int[rows];
        _rowPlace = new int[rows];
        _targetStart = new int[targets.Count + 1];
        int at = 0, placeCount = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            _targetStart[t] = at;
            var f = targets[t].Features;
            Buffer.BlockCopy(f.Descriptors, 0, _bits, at * TargetFeatures.DescriptorBytes, f.Descriptors.Length);
            var places = new Dictionary<(int, int), int>();
            for (int i = 0; i < f.Count; i++)
            {
                _rowTarget[at + i] = t;
                _rowPoint[at + i] = i;
                var cell = ((int)(f.Points[2 * i] / SamePointPixels), (int)(f.Points[2 * i + 1] / SamePointPixels));
                if (!places.TryGetValue(cell, out int place)) places[cell] = place = placeCount++;
                _rowPlace[at + i] = place;
            }
            at += f.Count;
        }
        _targetStart[targets.Count] = at;
        // Keys from the bits that split the descriptors most evenly, so that buckets stay small.
        var ones = new int[256];
        for (int r = 0; r < rows; r++)
            for (int b = 0; b < 256; b++) ones[b] += (int)((_bits[r * Words + (b >> 6)] >> (b & 63)) & 1);
        var even = Enumerable.Range(0, 256).OrderBy(b => Math.Abs(ones[b] - rows / 2)).Take(128).ToArray();
        var random = new Random(20261224); // fixed: the same index for the same targets
        for (int table = 0; table < Tables; table++)
        {
            // In ascending order, so that a key is each word's chosen bits gathered in turn (one instruction a word).
            _keyBits[table] = even.OrderBy(_ => random.Next()).Take(KeyBits).Order().ToArray();
            for (int b = 0; b < KeyBits; b++) _keyMasks[table * Words + (_keyBits[table][b] >> 6)] |= 1UL << (_keyBits[table][b] & 63);
            var keys = new int[rows];
            var start = new int[(1 << KeyBits) + 1];
            for (int r = 0; r < rows; r++)
            {
                keys[r] = Key(_bits.AsSpan(r * Words, Words), table);
                start[keys[r] + 1]++;
            }
            for (int b = 0; b < 1 << KeyBits; b++) start[b + 1] += start[b];
            var fill = start.ToArray();
            var sorted = new int[rows];
            for (int r = 0; r < rows; r++) sorted[fill[keys[r]]++] = r;
            _bucketStart[table] = start;
            _bucketRows[table] = sorted;
            var copy = new ulong[rows * Words];
            for (int i = 0; i < rows; i++) Array.Copy(_bits, sorted[i] * Words, copy, i * Words, Words);
            _bucketBits[table] = copy;
        }
    }

    /// <summary>A frame's descriptors (one per row) as the index compares them.</summary>
    public static ulong[] Bits(Mat descriptors)
    {
        var query = new ulong[descriptors.Rows * Words];
        if (descriptors.Rows == 0) return query;
        descriptors.GetArray(out byte[] bytes);
        Buffer.BlockCopy(bytes, 0, query, 0, descriptors.Rows * TargetFeatures.DescriptorBytes);
        return query;
    }

    /// <summary>The frame's features that pass the ratio test, grouped by target: (target pixels, frame pixels).</summary>
    public (List<Point2f> Target, List<Point2f> Frame)[] Match(ulong[] query, KeyPoint[] keys, float ratio)
    {
        int queries = keys.Length;
        if (_rowTarget.Length == 0 || queries == 0) return Group(keys, []);
        // Queries are independent: matched in slices on the thread pool, gathered in query order.
        var bestRow = new int[queries];
        const int Slice = 64;
        Parallel.For(0, (queries + Slice - 1) / Slice, slice =>
        {
            for (int q = slice * Slice; q < Math.Min(queries, (slice + 1) * Slice); q++) bestRow[q] = Nearest(query.AsSpan(q * Words, Words), ratio);
        });
        return Group(keys, bestRow);
    }

    /// <summary>Each descriptor's (from one to before another) nearest row when it passes the ratio test, else -1.</summary>
    public void Nearest(ulong[] query, int from, int to, float ratio, int[] rows)
    {
        for (int q = from; q < to; q++) rows[q] = _rowTarget.Length == 0 ? -1 : Nearest(query.AsSpan(q * Words, Words), ratio);
    }

    /// <summary>Matches by target: (target pixels, frame pixels), from each frame feature's nearest row.</summary>
    public (List<Point2f> Target, List<Point2f> Frame)[] Group(KeyPoint[] keys, int[] bestRow)
    {
        var found = new (List<Point2f>, List<Point2f>)[_targets.Count];
        for (int t = 0; t < found.Length; t++) found[t] = (new List<Point2f>(), new List<Point2f>());
        for (int q = 0; q < bestRow.Length; q++)
        {
            int best = bestRow[q];
            if (best < 0) continue;
            int target = _rowTarget[best];
            found[target].Item1.Add(_targets[target].Point(_rowPoint[best]));
            found[target].Item2.Add(keys[q].Pt);
        }
        return found;
    }

    /// <summary>
    /// The frame's features matched to one target's where a first homography puts them: each feature against the
    /// target's descriptors that land within <paramref name="radius"/> frame pixels of it, nearest kept when it is
    /// close enough and clear of the second (another place on the target). Finds many more of a print seen at a
    /// slant than the index does, since only a handful of descriptors compete.
    /// </summary>
    public (List<Point2f> Target, List<Point2f> Frame) Guided(int target, double[] h, ulong[] query, KeyPoint[] keys,
        float radius, float ratio, int maxDistance)
    {
        var found = (Target: new List<Point2f>(), Frame: new List<Point2f>());
        int first = _targetStart[target], count = _targetStart[target + 1] - first;
        if (count == 0 || keys.Length == 0) return found;
        var model = _targets[target];
        // Where the target's rows land, kept only inside the box of the frame's features.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var k in keys)
        {
            minX = Math.Min(minX, k.Pt.X); minY = Math.Min(minY, k.Pt.Y);
            maxX = Math.Max(maxX, k.Pt.X); maxY = Math.Max(maxY, k.Pt.Y);
        }
        minX -= radius; minY -= radius; maxX += radius; maxY += radius;
        var landed = new Point2f[count];
        var kept = new int[count];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = model.Point(_rowPoint[first + i]);
            double w = h[6] * p.X + h[7] * p.Y + h[8];
            if (!(w > 1e-9)) continue;
            var q = new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
            if (!(q.X >= minX && q.X <= maxX && q.Y >= minY && q.Y <= maxY)) continue;
            landed[n] = q;
            kept[n++] = first + i;
        }
        if (n == 0) return found;
        // Bucketed in cells of the search radius over that box (a counting sort), so each feature reads 3 × 3 cells.
        int columns = (int)((maxX - minX) / radius) + 1, cellRows = (int)((maxY - minY) / radius) + 1;
        var start = new int[columns * cellRows + 1];
        var cellOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            cellOf[i] = (int)((landed[i].Y - minY) / radius) * columns + (int)((landed[i].X - minX) / radius);
            start[cellOf[i] + 1]++;
        }
        for (int c = 0; c < columns * cellRows; c++) start[c + 1] += start[c];
        var fill = (int[])start.Clone();
        var order = new int[n];
        for (int i = 0; i < n; i++) order[fill[cellOf[i]]++] = i;
        float r2 = radius * radius;
        for (int k = 0; k < keys.Length; k++)
        {
            var at = keys[k].Pt;
            int cx = (int)((at.X - minX) / radius), cy = (int)((at.Y - minY) / radius);
            var d = query.AsSpan(k * Words, Words);
            int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
            for (int y = Math.Max(0, cy - 1); y <= Math.Min(cellRows - 1, cy + 1); y++)
                for (int x = Math.Max(0, cx - 1); x <= Math.Min(columns - 1, cx + 1); x++)
                {
                    int c = y * columns + x;
                    for (int j = start[c]; j < start[c + 1]; j++)
                    {
                        int i = order[j];
                        var e = landed[i] - at;
                        if (e.X * e.X + e.Y * e.Y > r2) continue;
                        int r = kept[i];
                        int distance = Distance(d, _bits.AsSpan(r * Words, Words));
                        if (distance < bestDistance)
                        {
                            if (best >= 0 && !SamePoint(best, r)) secondDistance = bestDistance;
                            best = r;
                            bestDistance = distance;
                        }
                        else if (distance < secondDistance && !SamePoint(best, r)) secondDistance = distance;
                    }
                }
            if (best < 0 || bestDistance > maxDistance || (secondDistance != int.MaxValue && bestDistance >= ratio * secondDistance)) continue;
            found.Target.Add(model.Point(_rowPoint[best]));
            found.Frame.Add(at);
        }
        return found;
    }


    /// <summary>The row nearest the descriptor when it passes the ratio test, else -1.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int Nearest(ReadOnlySpan<ulong> d, float ratio)
    {
        int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
        // Every table's bucket looked up first: the lookups miss the cache, and so they wait side by side.
        Span<int> from = stackalloc int[Tables], to = stackalloc int[Tables];
        for (int table = 0; table < Tables; table++)
        {
            int key = Key(d, table);
            from[table] = _bucketStart[table][key];
            to[table] = _bucketStart[table][key + 1];
        }
        // And the buckets' rows asked of memory all at once, before any is read: each is a miss of its own.
        if (Sse.IsSupported)
            for (int table = 0; table < Tables; table++)
            {
                int count = to[table] - from[table];
                if (count == 0 || count > MaxBucket) continue;
                unsafe
                {
                    Sse.Prefetch0(Unsafe.AsPointer(ref _bucketBits[table][from[table] * Words]));
                    Sse.Prefetch0(Unsafe.AsPointer(ref _bucketRows[table][from[table]]));
                }
            }
        for (int table = 0; table < Tables; table++)
        {
            // A crowded bucket holds the bland descriptors many places share: it tells little and costs most.
            if (to[table] - from[table] > MaxBucket) continue;
            var rows = _bucketRows[table];
            var bits = _bucketBits[table];
            for (int i = from[table]; i < to[table]; i++)
            {
                int r = rows[i];
                if (r == best) continue; // met again in another table
                int distance = Distance(d, bits.AsSpan(i * Words, Words));
                if (distance < bestDistance)
                {
                    if (best >= 0 && !SamePoint(best, r)) secondDistance = bestDistance;
                    best = r;
                    bestDistance = distance;
                }
                else if (distance < secondDistance && !SamePoint(best, r)) secondDistance = distance;
            }
        }
        // Without a second candidate the match cannot be told from chance: a true one meets its look-alikes.
        return best >= 0 && secondDistance != int.MaxValue && bestDistance < ratio * secondDistance ? best : -1;
    }

    private bool SamePoint(int a, int b) => _rowPlace[a] == _rowPlace[b];

    // The table's key bits of a descriptor, lowest bit first.
    private int Key(ReadOnlySpan<ulong> d, int table)
    {
        if (Bmi2.X64.IsSupported)
        {
            var m = _keyMasks.AsSpan(table * Words, Words);
            ulong key = Bmi2.X64.ParallelBitExtract(d[0], m[0]);
            int at = BitOperations.PopCount(m[0]);
            key |= Bmi2.X64.ParallelBitExtract(d[1], m[1]) << at;
            at += BitOperations.PopCount(m[1]);
            key |= Bmi2.X64.ParallelBitExtract(d[2], m[2]) << at;
            at += BitOperations.PopCount(m[2]);
            key |= Bmi2.X64.ParallelBitExtract(d[3], m[3]) << at;
            return (int)key;
        }
        var bits = _keyBits[table];
        int k = 0;
        for (int i = 0; i < bits.Length; i++) k |= (int)((d[bits[i] >> 6] >> (bits[i] & 63)) & 1) << i;
        return k;
    }

    private static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
}
