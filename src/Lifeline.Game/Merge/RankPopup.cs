using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Text;

namespace Lifeline.Game.Merge;

/// <summary>
/// The rank text that floats up from a merge: it rises at a steady speed and fades out over its lifetime, in real
/// time so the merge's slow motion does not hold it, then removes itself.
/// </summary>
public sealed class RankPopup : Component
{
    public TextLabel? label;

    private float _age, _lifetime = 1f, _rise;
    private Color _color = Color.White;

    public void Init(string text, Color color, float lifetime, float riseSpeed, Vector3 spawn)
    {
        _color = color;
        _lifetime = Math.Max(0.01f, lifetime);
        _rise = riseSpeed;
        _age = 0f;
        Transform.Position = spawn;
        if (label == null) return;
        label.Text = text;
        label.Color = color;
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDelta;
        _age += dt;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + _rise * dt, p.Z);
        if (label != null)
        {
            float fade = Math.Clamp(1f - _age / _lifetime, 0f, 1f);
            label.Color = new Color(_color.R, _color.G, _color.B, _color.A * fade);
        }
        if (_age >= _lifetime) Destroy(GameObject);
    }
}
