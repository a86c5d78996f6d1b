/*
 * Turns a room's surfaces and lights into one camera picture. Render copies the frame's inputs
 * into fields, Prepare moves the surfaces in view and the point lights into camera space, and then
 * DrawBand, the two blur passes and NoiseBand run over the picture in that order. DrawBand narrows
 * each row with Span, finds the nearest hit per pixel and has Shade colour it. The band methods
 * take only a band number and share the fields, so these must be set before a run starts and stay
 * put until it ends; one instance therefore draws one picture at a time. Within a run, each band
 * writes its own rows or columns.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// Draws the room as the device camera sees it, on the CPU: one ray per pixel against every
/// rectangle whose outline can reach that pixel, bilinear picture look-ups from the copy that
/// matches the pixel's footprint, ambient, directional and point lights (the torch is a point light
/// at the camera); then blur, exposure and sensor noise. Rows are drawn in parallel bands; nothing
/// is allocated per frame once the buffers exist.
/// </summary>
internal sealed class RoomRenderer
{
    private const int BandRows = 8;
    /// <summary>
    /// Columns are blurred in strips of this width, which also fixes the size of the running sums
    /// on the stack: 32 columns times 4 channels.
    /// </summary>
    private const int ColumnBand = 32;
    /// <summary>
    /// Relative, not in metres: at a depth of 2 two hits within about 0.0002 count as lying on the
    /// same spot, and the surface kind decides between them.
    /// </summary>
    private const float TieTolerance = 1e-4f;

    /// <summary>
    /// Converting a method to a delegate allocates, so the four band delegates are made once and
    /// reused for each run.
    /// </summary>
    private readonly Action<int> _drawBand;
    private readonly Action<int> _blurRowBand;
    private readonly Action<int> _blurColumnBand;
    private readonly Action<int> _noiseBand;
    private readonly BandRunner _bands = new(Environment.ProcessorCount);

    /// <summary>
    /// Only grows; entries from _preparedCount on are leftovers of earlier frames and must not be
    /// read. _points follows the same rule with _pointCount.
    /// </summary>
    private Prepared[] _prepared = [];
    private int _preparedCount;
    private PointLight[] _points = [];
    private int _pointCount;
    private byte[] _pixels = [];
    /// <summary>
    /// Holds the picture between the row pass and the column pass of the blur; it stays empty until
    /// a frame asks for blur.
    /// </summary>
    private byte[] _scratch = [];
    private int _width;
    private int _height;
    private CameraIntrinsics _intrinsics;
    private Vector3 _background;
    private float _exposure;
    private float _noise;
    private uint _noiseSeed;
    private int _blurRadius;

    public RoomRenderer()
    {
        _drawBand = DrawBand;
        _blurRowBand = BlurRowBand;
        _blurColumnBand = BlurColumnBand;
        _noiseBand = NoiseBand;
    }

    /// <summary>
    /// The rays come from k while the loops and pixel bounds come from the size of into, so the two
    /// must describe the same picture. The pixel array is written in place as tight RGBA rows.
    /// Size, intrinsics and exposure are stored first because Prepare clamps to the size and the
    /// bands read all of them.
    /// </summary>
    public void Render(Room room, IReadOnlyList<RoomLight> lights, Color backgroundColor, Pose camera, CameraIntrinsics k, in PictureLook look, Texture2D into)
    {
        _pixels = into.Pixels;
        _width = into.Width;
        _height = into.Height;
        _intrinsics = k;
        _background = new Vector3(backgroundColor.R, backgroundColor.G, backgroundColor.B);
        _exposure = RoomLighting.ExposureScale(look.Exposure);
        Prepare(room, lights, camera, k, look);

        // Rounded up so that a partial band is drawn too: 1081 rows give 136 bands, the last with
        // a single row.
        var rowBands = (_height + BandRows - 1) / BandRows;
        _bands.Run(rowBands, _drawBand);

        // The radius is in whole pixels and MathF.Round takes halves to the even number, so 0.5
        // gives 0 (no blur) and 1.5 gives 2.
        _blurRadius = (int)MathF.Round(look.Blur);
        if (_blurRadius > 0)
        {
            if (_scratch.Length != _pixels.Length)
            {
                _scratch = new byte[_pixels.Length];
            }

            // Two box passes each way come close to a Gaussian.
            for (var pass = 0; pass < 2; pass++)
            {
                // The row pass reads _pixels and writes _scratch, and the column pass goes back
                // the other way, so the result ends up in _pixels. A column needs rows from many
                // row bands, so the first run must be finished before the second starts.
                _bands.Run(rowBands, _blurRowBand);
                _bands.Run((_width + ColumnBand - 1) / ColumnBand, _blurColumnBand);
            }
        }

        _noise = look.Noise;
        // Noise comes after the blur; added earlier, it would be smoothed away with the picture.
        if (_noise > 0f)
        {
            _noiseSeed = RoomView.NoiseSeedOf(look.Seed, look.Frame);
            _bands.Run(rowBands, _noiseBand);
        }
    }

    /// <summary>
    /// Does the work that is the same for every pixel: culls surfaces, moves them into camera
    /// space, bounds them in pixels and sums their even light. In camera space the rays start at
    /// zero, which is what lets the hit test use the stored dot products alone.
    /// </summary>
    private void Prepare(Room room, IReadOnlyList<RoomLight> lights, Pose camera, CameraIntrinsics k, in PictureLook look)
    {
        var toCamera = camera.Inverse();
        var surfaces = room.Surfaces;
        if (_prepared.Length < surfaces.Count)
        {
            _prepared = new Prepared[surfaces.Count];
        }

        var ambient = RoomLighting.Ambient(lights);
        // Counted ahead so that _points is grown at most once; the torch takes one more slot.
        var pointTotal = look.Torch ? 1 : 0;
        for (var i = 0; i < lights.Count; i++)
        {
            pointTotal += lights[i].Kind == RoomLightKind.Point ? 1 : 0;
        }

        var frustum = new Frustum(k);
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector3> clipped = stackalloc Vector3[Frustum.MaxVertices];
        _preparedCount = 0;
        for (var index = 0; index < surfaces.Count; index++)
        {
            var surface = surfaces[index];
            surface.Corners(corners);
            for (var i = 0; i < 4; i++)
            {
                corners[i] = toCamera.TransformPoint(corners[i]);
            }

            // Clipping must come before projecting: a corner at or behind the camera has no usable
            // picture position, while what is left after the near plane has a positive depth.
            var n = frustum.ClipToView(corners, clipped);
            if (n == 0)
            {
                // Surfaces out of view get no entry, so an index into _prepared is not an index
                // into room.Surfaces.
                continue;
            }

            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var i = 0; i < n; i++)
            {
                k.Project(clipped[i], out var pixel);
                minX = MathF.Min(minX, pixel.X);
                maxX = MathF.Max(maxX, pixel.X);
                minY = MathF.Min(minY, pixel.Y);
                maxY = MathF.Max(maxY, pixel.Y);
            }

            // The slot may hold a surface of an earlier frame, so every field has to be assigned
            // here; a new field left out would keep its stale value.
            ref var p = ref _prepared[_preparedCount++];
            p.Origin = toCamera.TransformPoint(surface.Center);
            p.AxisX = Vector3.Transform(surface.AxisX, toCamera.Rotation);
            p.AxisZ = Vector3.Transform(surface.AxisZ, toCamera.Rotation);
            p.Normal = Vector3.Transform(surface.Normal, toCamera.Rotation);
            p.NormalDotOrigin = Vector3.Dot(p.Normal, p.Origin);
            p.OriginDotX = Vector3.Dot(p.Origin, p.AxisX);
            p.OriginDotZ = Vector3.Dot(p.Origin, p.AxisZ);
            p.HalfX = surface.HalfSize.X;
            // The second component of the size runs along the surface's Z axis, not along its Y
            // axis, which is the normal's direction.
            p.HalfZ = surface.HalfSize.Y;
            // One pixel of slack each side absorbs rounding, and the clamp keeps the bounds inside
            // the picture: a projected range of 10.3 to 50.2 becomes pixels 9 to 52.
            p.MinX = Math.Max(0, (int)MathF.Floor(minX) - 1);
            p.MaxX = Math.Min(_width - 1, (int)MathF.Ceiling(maxX) + 1);
            p.MinY = Math.Max(0, (int)MathF.Floor(minY) - 1);
            p.MaxY = Math.Min(_height - 1, (int)MathF.Ceiling(maxY) + 1);
            p.Priority = (int)surface.Kind;
            p.IsSheet = surface.Kind != SurfaceKind.Plane;
            p.Color = Rgb(surface.Color);
            p.Picture = surface.Picture;
            p.Repeats = surface.Repeats;
            p.Tile = surface.Tile;
            p.InverseTexel = surface.TexelsPerMetre;
            // Uses the world-space normal because directional lights are given in world space; the
            // results are plain colours and need no transform. Both sides are worked out as only
            // the ray tells which one is seen.
            p.LightFront = RoomLighting.OnFace(lights, ambient, surface.Normal);
            p.LightBack = RoomLighting.OnFace(lights, ambient, -surface.Normal);
        }

        _pointCount = 0;
        if (_points.Length < pointTotal)
        {
            _points = new PointLight[pointTotal];
        }

        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind == RoomLightKind.Point)
            {
                // Point lights are moved into camera space, where Shade has its hit points, and
                // carry the squared range that PointShare compares with squared distances.
                _points[_pointCount++] = new PointLight(toCamera.TransformPoint(light.Position), RoomLighting.Radiance(light), light.Range * light.Range);
            }
        }

        if (look.Torch)
        {
            // The camera is the origin of camera space, so the torch sits at zero.
            _points[_pointCount++] = new PointLight(Vector3.Zero, RoomLighting.Torch(look.TorchIntensity), look.TorchRange * look.TorchRange);
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void DrawBand(int band)
    {
        var y0 = band * BandRows;
        var y1 = Math.Min(_height, y0 + BandRows);
        // Up to 128 surfaces the six row buffers take at most 3 KB of stack; beyond that they come
        // from the heap, once per band. They are made outside the row loop because stack memory is
        // freed only when the method returns.
        var many = _preparedCount > 128;
        Span<int> onRow = many ? new int[_preparedCount] : stackalloc int[_preparedCount];
        Span<float> rowNormal = many ? new float[_preparedCount] : stackalloc float[_preparedCount];
        Span<float> rowX = many ? new float[_preparedCount] : stackalloc float[_preparedCount];
        Span<float> rowZ = many ? new float[_preparedCount] : stackalloc float[_preparedCount];
        Span<int> spanStart = many ? new int[_preparedCount] : stackalloc int[_preparedCount];
        Span<int> spanEnd = many ? new int[_preparedCount] : stackalloc int[_preparedCount];
        var k = _intrinsics;
        var inverseFx = 1f / k.FocalX;
        var inverseFy = 1f / k.FocalY;
        for (var y = y0; y < y1; y++)
        {
            // Along a row only the ray's x changes, so each dot product with it is a row constant
            // plus x times the axis's own x, and the pixels whose rays land inside a rectangle form
            // one span, found from linear inequalities in x.
            var dy = (k.CenterY - (y + 0.5f)) * inverseFy;
            // The row buffers are parallel: slot j describes one surface that can appear on this
            // row, and onRow[j] is its index in _prepared.
            var count = 0;
            for (var i = 0; i < _preparedCount; i++)
            {
                ref readonly var s = ref _prepared[i];
                if (y < s.MinY || y > s.MaxY)
                {
                    continue;
                }

                var normal = (s.Normal.Y * dy) + s.Normal.Z;
                var across = (s.AxisX.Y * dy) + s.AxisX.Z;
                var along = (s.AxisZ.Y * dy) + s.AxisZ.Z;
                if (!Span(s, normal, across, along, k, out var first, out var last))
                {
                    continue;
                }

                onRow[count] = i;
                rowNormal[count] = normal;
                rowX[count] = across;
                rowZ[count] = along;
                // A span that lies wholly right of the picture ends up with its start past its
                // end, so no pixel matches it.
                spanStart[count] = Math.Max(first, s.MinX);
                spanEnd[count] = Math.Min(last, s.MaxX);
                count++;
            }

            var row = MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan(y * _width * 4, _width * 4));
            for (var x = 0; x < row.Length; x++)
            {
                // Rays go through pixel centres and have a z of 1, so t is the depth in front of
                // the camera, not the length of the ray.
                var dx = (x + 0.5f - k.CenterX) * inverseFx;
                var best = -1;
                var bestT = float.PositiveInfinity;
                var bestPriority = -1;
                float bestA = 0f, bestB = 0f, bestDenominator = 0f;
                for (var j = 0; j < count; j++)
                {
                    if (x < spanStart[j] || x > spanEnd[j])
                    {
                        continue;
                    }

                    ref readonly var s = ref _prepared[onRow[j]];

                    // The hit lies at t = (n·o) / (n·d); the rectangle test is done on t·(n·d)
                    // terms so that only rays that land inside pay for a division.
                    var denominator = rowNormal[j] + (s.Normal.X * dx);
                    var reach = s.NormalDotOrigin;
                    // Both factors need the same sign for a hit in front of the camera. Written as
                    // a negated test, it also drops a NaN and a plane seen exactly edge-on.
                    if (!(reach * denominator > 0f))
                    {
                        continue;
                    }

                    var scale = MathF.Abs(denominator);
                    var sign = denominator > 0f ? 1f : -1f;
                    // This is the hit's offset from the centre along the X axis, times |n·d|. With
                    // n·o = -2, n·d = -1, axis·d = 0.3 and axis·o = 0.1 it is -(-0.6 + 0.1) = 0.5,
                    // the same as t·0.3 - 0.1 for t = 2.
                    var a = sign * ((reach * (rowX[j] + (s.AxisX.X * dx))) - (s.OriginDotX * denominator));
                    if (MathF.Abs(a) > s.HalfX * scale)
                    {
                        continue;
                    }

                    var b = sign * ((reach * (rowZ[j] + (s.AxisZ.X * dx))) - (s.OriginDotZ * denominator));
                    if (MathF.Abs(b) > s.HalfZ * scale)
                    {
                        continue;
                    }

                    var t = reach / denominator;

                    // Coplanar sheets (a print on a table) win over what they lie on.
                    if (t <= Frustum.Near || !(t < bestT * (1f - TieTolerance) || (t <= bestT * (1f + TieTolerance) && s.Priority > bestPriority)))
                    {
                        continue;
                    }

                    // The offsets are divided by the scale only now, for a hit that leads so far,
                    // which turns them into real distances from the centre.
                    best = onRow[j];
                    bestT = t;
                    bestPriority = s.Priority;
                    bestA = a / scale;
                    bestB = b / scale;
                    bestDenominator = denominator;
                }

                // A ray that hits nothing takes the background as given, with neither light nor
                // exposure applied.
                var colour = best < 0 ? _background : Shade(best, new Vector3(dx, dy, 1f), bestT, bestA, bestB, bestDenominator);
                row[x] = Pack(colour);
            }
        }
    }

    /// <summary>
    /// The pixels of a row whose rays can land on a rectangle (a pixel wider each side, the exact
    /// test per pixel decides). With d = (x', y', 1) the ray, n·d = N + nₓx', and the hit is inside
    /// when s·(n·d) &gt; 0 and |s(o·n)(a·d) − s(o·a)(n·d)| ≤ h·s(n·d) for both axes, s = sign(n·o).
    /// </summary>
    private static bool Span(in Prepared s, float normal, float across, float along, CameraIntrinsics k, out int first, out int last)
    {
        first = 0;
        last = -1;
        var reach = s.NormalDotOrigin;
        // The camera lies in the surface's plane, so the rectangle is only a line to it and covers
        // no pixels.
        if (reach == 0f)
        {
            return false;
        }

        var sign = reach > 0f ? 1f : -1f;
        var low = float.NegativeInfinity;
        var high = float.PositiveInfinity;

        // Each constraint reads p + q·x' ≤ 0.
        var denominatorP = sign * normal;
        var denominatorQ = sign * s.Normal.X;
        // Keeps the rays that meet the plane in front of the camera. The four constraints after it
        // are the two sides of |offset| ≤ half size, one pair per axis.
        var ok = Constrain(-denominatorP, -denominatorQ, ref low, ref high);
        var aP = (reach * across) - (s.OriginDotX * normal);
        var aQ = (reach * s.AxisX.X) - (s.OriginDotX * s.Normal.X);
        var bP = (reach * along) - (s.OriginDotZ * normal);
        var bQ = (reach * s.AxisZ.X) - (s.OriginDotZ * s.Normal.X);
        ok &= Constrain((sign * aP) - (s.HalfX * denominatorP), (sign * aQ) - (s.HalfX * denominatorQ), ref low, ref high);
        ok &= Constrain((-sign * aP) - (s.HalfX * denominatorP), (-sign * aQ) - (s.HalfX * denominatorQ), ref low, ref high);
        ok &= Constrain((sign * bP) - (s.HalfZ * denominatorP), (sign * bQ) - (s.HalfZ * denominatorQ), ref low, ref high);
        ok &= Constrain((-sign * bP) - (s.HalfZ * denominatorP), (-sign * bQ) - (s.HalfZ * denominatorQ), ref low, ref high);
        if (!ok || low > high)
        {
            return false;
        }

        // Pixel x has its ray at x' = (x + 0.5 − cx) / fx.
        var from = (low * k.FocalX) + k.CenterX - 0.5f;
        var to = (high * k.FocalX) + k.CenterX - 0.5f;
        // Widened by a pixel each way. With fx = 500, cx = 320 and low = -0.2, from is 219.5 and
        // first becomes 218. A span left of the picture gets a negative last while first stays at
        // 0, and is turned down by the final comparison.
        first = float.IsNegativeInfinity(from) ? 0 : (int)MathF.Max(0f, MathF.Floor(from) - 1f);
        // The cap keeps the float within what an int can hold; the caller cuts the value down to
        // the surface's own bounds.
        last = float.IsPositiveInfinity(to) ? int.MaxValue : (int)MathF.Min(int.MaxValue / 2, MathF.Ceiling(to) + 1f);
        return first <= last;
    }

    /// <summary>
    /// Narrows [low, high] to the x' with p + q·x' ≤ 0: p = -2 and q = 4 give x' ≤ 0.5. With q near
    /// zero the constraint doesn't depend on x', so it either holds for the whole row or, answering
    /// false, rules the row out. An empty range is left for the caller to notice.
    /// </summary>
    private static bool Constrain(float p, float q, ref float low, ref float high)
    {
        if (MathF.Abs(q) < 1e-12f)
        {
            return p <= 1e-9f;
        }

        var bound = -p / q;
        if (q > 0f)
        {
            high = MathF.Min(high, bound);
        }
        else
        {
            low = MathF.Max(low, bound);
        }

        return true;
    }

    private Vector3 Shade(int index, Vector3 direction, float t, float a, float b, float denominator)
    {
        ref readonly var s = ref _prepared[index];
        // The ray runs against the normal when it meets the front, hence the negative sign.
        var front = denominator < 0f;
        var albedo = s.Color;
        // Prints and posters show their picture on the front only; a plane falls through to its
        // picture on either side.
        if (s.IsSheet && !front)
        {
            albedo *= RoomLighting.PaperBack;
        }
        else if (s.Picture is { } picture)
        {
            float u, v;
            if (s.Repeats)
            {
                // Repeats are counted from the surface's centre, and Sample wraps values outside 0
                // to 1. The minus sign is there because v grows down the picture while b grows
                // along the Z axis.
                u = a / s.Tile.X;
                v = -b / s.Tile.Y;
            }
            else
            {
                // Maps offsets from -half to +half onto 0 to 1; the edge at b = +HalfZ gets v = 0,
                // the top row.
                u = ((a / s.HalfX) + 1f) * 0.5f;
                v = (1f - (b / s.HalfZ)) * 0.5f;
            }

            // The pixel's footprint on the surface in picture pixels, between its narrow and wide sides.
            var length = direction.Length();
            var facing = MathF.Abs(denominator) / length;
            // A pixel covers depth-distance / focal length metres across, and 1 / facing times
            // that along the tilt; the square root takes the geometric mean. Seen straight on from
            // 2 m with a focal length of 500 and 1000 texels per metre, the footprint is 4 and
            // level 2, the quarter-size copy, is used. Log2 rounds down, and the floor on facing
            // keeps grazing views finite.
            var footprint = t * length / _intrinsics.FocalY / MathF.Sqrt(MathF.Max(facing, 1e-4f)) * s.InverseTexel;
            var level = footprint >= 2f ? Math.Min(System.Numerics.BitOperations.Log2((uint)MathF.Min(footprint, 1e9f)), picture.LevelCount - 1) : 0;
            picture.Sample(level, u, v, s.Repeats, out var r, out var g, out var bl);
            albedo *= new Vector3(r, g, bl);
        }

        var light = front ? s.LightFront : s.LightBack;
        if (_pointCount > 0)
        {
            var point = direction * t;
            // Turned towards the viewer, so that a lamp lights the side that is seen and not the
            // one behind it.
            var normal = front ? s.Normal : -s.Normal;
            for (var i = 0; i < _pointCount; i++)
            {
                ref readonly var lamp = ref _points[i];
                light += lamp.Color * RoomLighting.PointShare(normal, lamp.Position - point, lamp.RangeSquared);
            }
        }

        // The product can exceed 1 under strong light or exposure; Pack cuts it off at 255.
        return albedo * light * _exposure;
    }

    private static uint ToByte(float channel) => (uint)Math.Clamp((int)((channel * 255f) + 0.5f), 0, 255);

    /// <summary>An opaque RGBA pixel as the four bytes lie in memory.</summary>
    private static uint Pack(Vector3 colour)
    {
        // Red has to be the first byte in memory, which is the lowest one on a little-endian
        // machine; elsewhere the bytes are swapped.
        var packed = ToByte(colour.X) | (ToByte(colour.Y) << 8) | (ToByte(colour.Z) << 16) | 0xFF000000u;
        return BitConverter.IsLittleEndian ? packed : BinaryPrimitives.ReverseEndianness(packed);
    }

    /// <summary>
    /// A box average along each row whose cost doesn't grow with the radius, as the sum is only
    /// updated by the pixel entering and the one leaving. Past the edges the edge pixel repeats.
    /// With r = 1, the values 10, 40, 70 sum to 60, 120 and 180 and become 20, 40 and 60.
    /// </summary>
    private void BlurRowBand(int band)
    {
        var y0 = band * BandRows;
        var y1 = Math.Min(_height, y0 + BandRows);
        var r = _blurRadius;
        var window = (2 * r) + 1;
        for (var y = y0; y < y1; y++)
        {
            var row = y * _width * 4;
            for (var c = 0; c < 3; c++)
            {
                var sum = 0;
                for (var i = -r; i <= r; i++)
                {
                    sum += _pixels[row + (Math.Clamp(i, 0, _width - 1) * 4) + c];
                }

                for (var x = 0; x < _width; x++)
                {
                    // Adding half the window rounds to nearest; plain integer division would
                    // darken the picture a little with each pass.
                    _scratch[row + (x * 4) + c] = (byte)((sum + (window / 2)) / window);
                    sum += _pixels[row + (Math.Min(x + r + 1, _width - 1) * 4) + c] - _pixels[row + (Math.Max(x - r, 0) * 4) + c];
                }
            }

            for (var x = 0; x < _width; x++)
            {
                _scratch[row + (x * 4) + 3] = 255;
            }
        }
    }

    private void BlurColumnBand(int band)
    {
        // Running sums for the band's columns, walked down the rows so that memory is read in order.
        var x0 = band * ColumnBand;
        var x1 = Math.Min(_width, x0 + ColumnBand);
        var r = _blurRadius;
        var window = (2 * r) + 1;
        var stride = _width * 4;
        var first = x0 * 4;
        var length = (x1 - x0) * 4;
        // One sum per column and channel, sized for a full strip; the last strip may use fewer.
        Span<int> sums = stackalloc int[ColumnBand * 4];
        sums.Clear();
        // Fills the window for row 0, with rows above the picture standing in as row 0: a radius
        // of 2 sums rows 0, 0, 0, 1 and 2.
        for (var i = -r; i <= r; i++)
        {
            var row = (Math.Clamp(i, 0, _height - 1) * stride) + first;
            for (var c = 0; c < length; c++)
            {
                sums[c] += _scratch[row + c];
            }
        }

        for (var y = 0; y < _height; y++)
        {
            var target = (y * stride) + first;
            var entering = (Math.Min(y + r + 1, _height - 1) * stride) + first;
            var leaving = (Math.Max(y - r, 0) * stride) + first;
            for (var c = 0; c < length; c++)
            {
                _pixels[target + c] = (c & 3) == 3 ? (byte)255 : (byte)((sums[c] + (window / 2)) / window);
                sums[c] += _scratch[entering + c] - _scratch[leaving + c];
            }
        }
    }

    private void NoiseBand(int band)
    {
        var y0 = band * BandRows;
        var y1 = Math.Min(_height, y0 + BandRows);

        // A triangular distribution (two uniforms) scaled to the wanted standard deviation.
        var scale = _noise * MathF.Sqrt(6f) / 65536f;
        for (var y = y0; y < y1; y++)
        {
            var row = y * _width * 4;
            for (var x = 0; x < _width; x++)
            {
                var o = row + (x * 4);
                for (var c = 0; c < 3; c++)
                {
                    // The number depends only on the pixel, the channel and the seed, so the same
                    // seed gives the same noise however the bands are spread over threads.
                    var h = Hash(unchecked((uint)((((y * _width) + x) * 3) + c) ^ _noiseSeed));
                    // The two 16-bit halves give a sum from -65535 to 65535 centred on zero, with
                    // a deviation of about 65536 / √6, which the scale turns into _noise. That is
                    // in byte steps: a noise of 2 shifts a channel by at most about 4.9.
                    var offset = ((int)(h & 0xFFFF) + (int)(h >> 16) - 65535) * scale;
                    _pixels[o + c] = (byte)Math.Clamp((int)(_pixels[o + c] + offset + 0.5f), 0, 255);
                }
            }
        }
    }

    /// <summary>
    /// Shifts and odd multipliers spread each input bit, so that neighbouring pixels get unrelated
    /// values; the products are meant to wrap at 32 bits.
    /// </summary>
    private static uint Hash(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>
    /// A surface in view, ready for the hit test: vectors are in camera space, lengths in metres
    /// and bounds in pixels, both ends included.
    /// </summary>
    private struct Prepared
    {
        public Vector3 Origin;
        public Vector3 AxisX;
        public Vector3 AxisZ;
        public Vector3 Normal;
        /// <summary>
        /// The plane's signed distance from the camera, negative when the camera is on the front
        /// side.
        /// </summary>
        public float NormalDotOrigin;
        public float OriginDotX;
        public float OriginDotZ;
        public float HalfX;
        public float HalfZ;
        public int MinX;
        public int MaxX;
        public int MinY;
        public int MaxY;
        public int Priority;
        public bool IsSheet;
        public bool Repeats;
        public Vector3 Color;
        public MipPicture? Picture;
        public Vector2 Tile;
        /// <summary>
        /// Picture pixels per metre of surface, used to turn the footprint from metres into picture
        /// pixels.
        /// </summary>
        public float InverseTexel;
        public Vector3 LightFront;
        public Vector3 LightBack;
    }

    /// <summary>
    /// The position is in camera space and the colour already includes the intensity.
    /// </summary>
    private readonly record struct PointLight(Vector3 Position, Vector3 Color, float RangeSquared);
}

/// <summary>How the camera picture is exposed and spoilt this frame.</summary>
internal readonly record struct PictureLook(float Exposure, float Noise, float Blur, int Seed, int Frame, bool Torch, float TorchIntensity, float TorchRange);
