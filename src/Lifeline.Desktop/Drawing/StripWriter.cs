/*
 * Builds line geometry in two stages: the caller gathers points, then a write call turns them into
 * quads in the PrimitiveBatch. The order is Begin, Add for each point, optionally MeasureLengths
 * followed by SetWidth or SetColor where these depend on distance, then Write or WriteDots. The
 * arrays run in parallel under one index, and only entries below Count belong to the current line.
 * Write works out left and right edge points along the line, and EmitPair joins each pair to the
 * one before it. Neither write call clears the points, so Begin must run before the next line.
 */
using System.Numerics;
using Lifeline.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using EColor = Lifeline.Engine.Color;

namespace Lifeline.Desktop.Drawing;

/// <summary>
/// Turns polylines (lines and trails) into triangles: a strip with mitred joints, rounded with extra vertices where
/// the line turns sharply, textured along its length (stretched, tiled or once per segment); or a row of dots for
/// dotted materials. Works from world points written into a reused scratch array.
/// </summary>
public sealed class StripWriter
{
    /// <summary>
    /// Compared with the dot product of two unit directions, so a smaller value means a sharper
    /// turn: a right angle gives 0 and is rounded, a straight run gives 1 and is mitred.
    /// </summary>
    private const float SharpTurnCos = 0.85f; // ~32°: sharper turns get a rounded joint

    private readonly PrimitiveBatch _batch;
    private Vector2[] _points = new Vector2[64];
    /// <summary>
    /// Running length from the first point, in the units of the points and not normalised; filled
    /// by MeasureLengths.
    /// </summary>
    private float[] _distance = new float[64];
    private float[] _widths = new float[64];
    private EColor[] _colors = new EColor[64];

    public StripWriter(PrimitiveBatch batch) => _batch = batch;

    /// <summary>Scratch for the caller: fills <see cref="Count"/> points, widths and colours before <see cref="Write"/>.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Capacity must cover every Add that follows, because Add does not grow the arrays. Growing
    /// replaces them without copying, which is fine only because Count restarts at zero.
    /// </summary>
    public void Begin(int capacity)
    {
        if (_points.Length < capacity)
        {
            int n = Math.Max(capacity, _points.Length * 2);
            _points = new Vector2[n];
            _distance = new float[n];
            _widths = new float[n];
            _colors = new EColor[n];
        }
        Count = 0;
    }

    public void Add(Vector2 point, float width, EColor color)
    {
        // The limit is on the squared distance, so points closer than about 1e-5 are dropped along
        // with their width and colour. Indices for SetWidth and SetColor must therefore come from
        // Count, not from the number of Add calls.
        if (Count > 0 && Vector2.DistanceSquared(_points[Count - 1], point) < 1e-10f) return; // duplicate points have no direction
        _points[Count] = point;
        _widths[Count] = width;
        _colors[Count] = color;
        Count++;
    }

    /// <summary>Fraction 0..1 of the cumulative length at each point, for widths and colours along the line.</summary>
    public void MeasureLengths()
    {
        float total = 0f;
        _distance[0] = 0f;
        for (int i = 1; i < Count; i++)
        {
            total += Vector2.Distance(_points[i - 1], _points[i]);
            _distance[i] = total;
        }
    }

    /// <summary>
    /// Like DistanceAt, this reads what MeasureLengths last stored, so it is current only if that
    /// ran after the last Add.
    /// </summary>
    public float TotalLength => Count > 0 ? _distance[Count - 1] : 0f;
    public float DistanceAt(int i) => _distance[i];
    public void SetWidth(int i, float width) => _widths[i] = width;
    public void SetColor(int i, EColor color) => _colors[i] = color;

    public void Write(Texture2D texture, BlendState blend, StencilMode stencil, EColor tint, LineTextureMode mode,
        float tileLength, bool loop)
    {
        if (Count < 2) return;
        MeasureLengths();
        float brightness = 1f;
        // One brightness serves the whole strip, at least 1 and as high as its brightest tinted
        // point, since SetState takes a single value and the vertex colours are converted with the
        // same one.
        for (int i = 0; i < Count; i++) brightness = Math.Max(brightness, PrimitiveBatch.BrightnessOf(_colors[i] * tint));
        _batch.SetState(texture, blend, stencil, brightness, wrap: mode != LineTextureMode.Stretch);

        float total = Math.Max(TotalLength, 1e-6f);
        // Adds the edge from the last point back to the first, which _distance leaves out. A unit
        // square has total 3 and closedLength 4, so its closing point gets u = 4 / 4 = 1 when
        // stretched.
        float closedLength = Math.Max(total + Vector2.Distance(_points[Count - 1], _points[0]), 1e-6f);
        int segments = loop ? Count : Count - 1;
        Vector2 prevLeft = default, prevRight = default;
        float prevU = 0f;
        EColor prevColor = default;
        bool havePrev = false;

        for (int i = 0; i <= segments; i++)
        {
            // In a loop the last pass has i equal to Count and wraps to point 0, which closes the
            // shape.
            int idx = i % Count;
            var p = _points[idx];
            float halfWidth = _widths[idx] * 0.5f;
            var color = _colors[idx] * tint;
            // The closing point of a loop sits at the far end of the texture, not back at its start.
            float along = loop && i == segments ? closedLength : _distance[idx];
            float u = mode switch
            {
                LineTextureMode.Tile => along / Math.Max(1e-4f, tileLength * Math.Max(_widths[idx], 1e-4f)),
                LineTextureMode.RepeatPerSegment => i,
                _ => along / (loop ? closedLength : total),
            };

            Direction(idx, loop, out var incoming, out var outgoing);
            var nIn = new Vector2(-incoming.Y, incoming.X);
            var nOut = new Vector2(-outgoing.Y, outgoing.X);
            float turnCos = Vector2.Dot(incoming, outgoing);

            if (havePrev && turnCos < SharpTurnCos)
            {
                // Rounded joint: end the incoming segment square, fan round the corner, start the outgoing square.
                EmitPair(ref havePrev, ref prevLeft, ref prevRight, ref prevU, ref prevColor, p + nIn * halfWidth, p - nIn * halfWidth, u, color, brightness);
                float angle = MathF.Atan2(nOut.Y, nOut.X) - MathF.Atan2(nIn.Y, nIn.X);
                // Takes the short way round: normals at 170° and -170° differ by -340°, which
                // becomes 20°.
                if (angle > MathF.PI) angle -= MathF.Tau;
                if (angle < -MathF.PI) angle += MathF.Tau;
                const int steps = 3;
                // A 90° turn from a normal at 90° emits normals at 120°, 150° and 180°. The last
                // equals nOut, so the next segment starts square, and u stays fixed so the texture
                // does not advance inside the joint.
                for (int s = 1; s <= steps; s++)
                {
                    float a = MathF.Atan2(nIn.Y, nIn.X) + angle * s / steps;
                    var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    EmitPair(ref havePrev, ref prevLeft, ref prevRight, ref prevU, ref prevColor, p + n * halfWidth, p - n * halfWidth, u, color, brightness);
                }
                continue;
            }

            var miter = nIn + nOut;
            float len = miter.Length();
            // Opposite normals cancel out on a full reversal, leaving nothing to normalise, so the
            // outgoing normal stands in.
            miter = len > 1e-5f ? miter / len : nOut;
            // Lengthens the offset so the strip keeps its width through the bend, by 1 / cos of
            // half the turn: a 90° corner gives about 1.41. The floor of 0.5 caps it at 2, so a
            // near reversal cannot throw out a long spike.
            float scale = 1f / Math.Max(0.5f, Vector2.Dot(miter, nOut));
            var offset = miter * halfWidth * scale;
            EmitPair(ref havePrev, ref prevLeft, ref prevRight, ref prevU, ref prevColor, p + offset, p - offset, u, color, brightness);
        }
    }

    /// <summary>
    /// Needs at least two points. At the ends of an open line the missing direction copies the
    /// existing one, so turnCos is 1 and the ends are cut square.
    /// </summary>
    private void Direction(int idx, bool loop, out Vector2 incoming, out Vector2 outgoing)
    {
        int prev = idx - 1, next = idx + 1;
        if (loop)
        {
            prev = (idx - 1 + Count) % Count;
            next = (idx + 1) % Count;
        }
        outgoing = next < Count ? _points[next] - _points[idx] : _points[idx] - _points[prev];
        incoming = prev >= 0 ? _points[idx] - _points[prev] : outgoing;
        outgoing = SafeNormalize(outgoing);
        incoming = SafeNormalize(incoming);
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float l = v.Length();
        // Guards against dividing by zero, for instance in a loop whose last point repeats its
        // first, a pair Add does not compare.
        return l > 1e-7f ? v / l : Vector2.UnitX;
    }

    private void EmitPair(ref bool havePrev, ref Vector2 prevLeft, ref Vector2 prevRight, ref float prevU, ref EColor prevColor,
        Vector2 left, Vector2 right, float u, EColor color, float brightness)
    {
        // The first pair of a strip is only remembered; a quad needs two pairs.
        if (havePrev)
        {
            int first = _batch.Reserve(4, 6);
            var c0 = PrimitiveBatch.ToXna(prevColor, brightness);
            var c1 = PrimitiveBatch.ToXna(color, brightness);
            _batch.Vertex(prevLeft.X, prevLeft.Y, c0, prevU, 0f);
            _batch.Vertex(left.X, left.Y, c1, u, 0f);
            _batch.Vertex(right.X, right.Y, c1, u, 1f);
            _batch.Vertex(prevRight.X, prevRight.Y, c0, prevU, 1f);
            _batch.QuadIndices(first);
        }
        havePrev = true;
        prevLeft = left;
        prevRight = right;
        prevU = u;
        prevColor = color;
    }

    /// <summary>Round dots every <paramref name="spacing"/> widths along the line.</summary>
    public void WriteDots(Texture2D dot, BlendState blend, StencilMode stencil, EColor tint, float spacing)
    {
        if (Count == 0) return;
        MeasureLengths();
        float total = TotalLength;
        float brightness = 1f;
        for (int i = 0; i < Count; i++) brightness = Math.Max(brightness, PrimitiveBatch.BrightnessOf(_colors[i] * tint));
        _batch.SetState(dot, blend, stencil, brightness);

        int seg = 0;
        float at = 0f;
        while (at <= total + 1e-5f)
        {
            while (seg < Count - 2 && _distance[seg + 1] < at) seg++;
            float segLen = Count > 1 ? _distance[seg + 1] - _distance[seg] : 0f;
            float t = segLen > 1e-6f ? (at - _distance[seg]) / segLen : 0f;
            int next = Math.Min(seg + 1, Count - 1);
            var p = Vector2.Lerp(_points[seg], _points[next], t);
            float w = _widths[seg] + (_widths[next] - _widths[seg]) * t;
            var color = EColor.Lerp(_colors[seg], _colors[next], t) * tint;
            var c = PrimitiveBatch.ToXna(color, brightness);
            float h = w * 0.5f;
            int first = _batch.Reserve(4, 6);
            _batch.Vertex(p.X - h, p.Y + h, c, 0, 0);
            _batch.Vertex(p.X + h, p.Y + h, c, 1, 0);
            _batch.Vertex(p.X + h, p.Y - h, c, 1, 1);
            _batch.Vertex(p.X - h, p.Y - h, c, 0, 1);
            _batch.QuadIndices(first);
            // The step follows the width at this dot: width 2 and spacing 1.5 on a line of length
            // 7 place dots at 0, 3 and 6. The minimum keeps the loop advancing where the width is
            // zero.
            float step = Math.Max(w * spacing, 1e-3f);
            at += step;
            // A single point has no length to walk, so it gets exactly one dot.
            if (Count == 1) break;
        }
    }
}
