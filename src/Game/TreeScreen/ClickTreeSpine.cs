using System.Numerics;
using Engine;

namespace MoneyTree.TreeScreen;

/// <summary>
/// Our stand-in for a skeletal animation player on the tree picture: named animations drive
/// springs on the picture's parts. "click" kicks the crown and branches, which bend and spring back.
/// </summary>
public sealed class TreeSkeleton : Behaviour
{
    public sealed class Bone
    {
        public RectTransform part = null!;
        public float weight = 1f;
        public float restRotation;
        public Vector2 restScale = Vector2.One;
        public float phase;
    }

    public readonly List<Bone> bones = new();
    public const float Frequency = 2.4f, Damping = 0.22f, MaxVelocity = 200f;

    private float _angle, _velocity;
    private bool _moving;

    /// <summary>The animation last started on track 0, if it still plays.</summary>
    public string? CurrentAnimation { get; private set; }

    public void AddBone(RectTransform part, float weight, float phase = 0) =>
        bones.Add(new Bone { part = part, weight = weight, restRotation = part.Rotation, restScale = part.LocalScale, phase = phase });

    /// <summary>Starts an animation once on a track; only track 0 and "click" / "animation" exist.</summary>
    public void SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) return;
        CurrentAnimation = name;
        // Fast taps add up to a bigger swing, never to one that flings the crown over.
        _velocity = Math.Clamp(_velocity + (name == "click" ? 120f : 35f), -MaxVelocity, MaxVelocity);
        _moving = true;
    }

    /// <summary>Degrees of the idle sway of the leaves at rest (0 keeps the tree still).</summary>
    public float idleSway = 1.6f;
    private float _clock;

    protected override void Update()
    {
        float dt = MathF.Min(Time.DeltaTime, 1f / 20f);
        _clock += Time.DeltaTime;
        if (_moving)
        {
            float w = Frequency * MathF.Tau;
            float accel = -w * w * _angle - 2f * Damping * w * _velocity;
            _velocity += accel * dt;
            _angle += _velocity * dt;
            if (MathF.Abs(_angle) < 0.02f && MathF.Abs(_velocity) < 0.2f)
            {
                _angle = _velocity = 0;
                _moving = false;
                CurrentAnimation = null;
            }
        }
        if (_moving || idleSway > 0) Apply();
    }

    private void Apply()
    {
        foreach (var b in bones)
        {
            if (b.part.GameObject.IsDestroyed) continue;
            float a = _angle * b.weight * (b.phase == 0 ? 1 : MathF.Cos(b.phase));
            // A slow breeze, out of step from bone to bone, so the leaves never move as one block.
            float sway = idleSway * MathF.Sin(_clock * 1.3f + b.phase * 2.1f) * (0.4f + 0.6f * b.weight);
            b.part.Rotation = b.restRotation + a + sway;
            float squash = 1f - MathF.Abs(_angle) * 0.004f * b.weight;
            b.part.LocalScale = new Vector2(b.restScale.X * (2 - squash), b.restScale.Y * squash);
        }
    }

    /// <summary>Degrees the crown is bent by at the moment.</summary>
    public float Bend => _angle;
}

/// <summary>A tap on the tree itself: the pop sound, the "click" bend and a burst of leaves and sparkles where it was tapped.</summary>
public sealed class ClickTreeSpine : Behaviour
{
    public TreeSkeleton? spine;
    public string burstTemplate = TreeScreenContent.LeafBurstPath;

    public void Click()
    {
        TreeAudio.PlayOneShot("Sound_5.mp3");
        spine?.SetAnimation(0, "click", false);
        var canvas = GameObject.Find("Canvas");
        var burst = canvas != null ? Resources.Instantiate(burstTemplate, canvas) : null;
        if (burst == null) return;
        burst.Transform.Position = Input.PointerDown || Input.PointerUp || Input.PointerHeld ? Input.PointerPosition : Transform.Position;
        (burst.GetComponent<DestroyAfter>() ?? burst.AddComponent<DestroyAfter>()).seconds = 1.2f;
    }
}
