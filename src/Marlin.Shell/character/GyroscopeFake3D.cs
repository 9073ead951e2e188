using System.Numerics;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>A layer that shifts with the tilt and how far.</summary>
public sealed class NodeAndAmplitude
{
    public SceneObject? node { get; set; }

    public float amplitude { get; set; }
}

/// <summary>
/// Fakes depth from the tilt: the accumulated tilt (each axis saturating at ±1) shifts layered nodes
/// by their amplitudes and turns a target node; camera-faced nodes turn back so they keep facing the
/// camera. On the desktop the tilt comes from the keys or the mouse (see docs/ui.md).
/// </summary>
public sealed class GyroscopeFake3D : Component
{
    private Vector3[] mCachedPositions = [];
    private Quaternion[] mCameraFacedRotations = [];
    private Quaternion mCachedRotation = Quaternion.Identity;
    private bool mCachedGyroEnabled;

    public SceneObject? m_Target { get; set; }

    /// <summary>Degrees: the largest turn about y (x component) and about x (y component).</summary>
    public Vector2 m_AxisAmplitude { get; set; }

    public NodeAndAmplitude?[] m_Nodes { get; set; } = [];

    public SceneObject?[] m_CameraFacedNodes { get; set; } = [];

    public Vector2 mRatio { get; private set; } = Vector2.One;

    /// <summary>Accumulated tilt, each component in [-1, 1].</summary>
    public Vector2 mOffset { get; private set; }

    /// <summary>The smoothed tilt applied last.</summary>
    public Vector2 mCurrentOffset { get; private set; }

    /// <summary>Adds to the tilt, each axis clamped to [-1, 1]; it never drifts back on its own.</summary>
    public void AddOffsetDelta(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            return;
        }

        mOffset = Vector2.Clamp(mOffset + delta, new Vector2(-1), Vector2.One);
    }

    /// <summary>Applies a tilt to the layers, the target and the camera-faced nodes.</summary>
    public void Flush(Vector2 offset)
    {
        var nodes = m_Nodes ?? [];
        if (mCachedPositions.Length != nodes.Length)
        {
            mCachedPositions = new Vector3[nodes.Length];
            for (var i = 0; i < nodes.Length; i++)
            {
                mCachedPositions[i] = nodes[i]?.node is { IsAlive: true } n ? n.LocalPosition : Vector3.Zero;
            }

            mCachedRotation = m_Target is { IsAlive: true } t ? t.LocalRotation : Quaternion.Identity;
            var a = MathF.Abs(m_AxisAmplitude.X);
            var b = MathF.Abs(m_AxisAmplitude.Y);
            mRatio = a == 0 && b == 0 ? Vector2.One : a > b ? new Vector2(1, b / a) : new Vector2(a / b, 1);
        }

        var faced = m_CameraFacedNodes ?? [];
        if (mCameraFacedRotations.Length != faced.Length)
        {
            mCameraFacedRotations = new Quaternion[faced.Length];
            for (var i = 0; i < faced.Length; i++)
            {
                mCameraFacedRotations[i] = faced[i] is { IsAlive: true } f ? f.LocalRotation : Quaternion.Identity;
            }
        }

        for (var i = 0; i < nodes.Length; i++)
        {
            if (nodes[i] is { node: { IsAlive: true } n } slot)
            {
                n.LocalPosition = mCachedPositions[i] + new Vector3(offset.X * slot.amplitude * mRatio.X, -offset.Y * slot.amplitude * mRatio.Y, 0);
            }
        }

        // Euler (x, y, 0) in degrees: about x by the vertical tilt, about y by the horizontal one.
        var ex = offset.Y * m_AxisAmplitude.Y * (MathF.PI / 180f);
        var ey = offset.X * m_AxisAmplitude.X * (MathF.PI / 180f);
        var turn = Quaternion.CreateFromYawPitchRoll(ey, ex, 0);
        var back = Quaternion.CreateFromYawPitchRoll(-ey, -ex, 0);
        if (m_Target is { IsAlive: true } target)
        {
            target.LocalRotation = mCachedRotation * turn;
        }

        for (var i = 0; i < faced.Length; i++)
        {
            if (faced[i] is { IsAlive: true } f)
            {
                f.LocalRotation = mCameraFacedRotations[i] * back;
            }
        }
    }

    protected override void OnEnabled()
    {
        mCachedGyroEnabled = Input.GyroEnabled;
        Input.GyroEnabled = true;
    }

    protected override void OnDisabled()
    {
        if (!mCachedGyroEnabled)
        {
            Input.GyroEnabled = false;
        }
    }

    protected override void OnUpdate()
    {
        var t = Clock.UnscaledDeltaTime * 3;
        var r = Input.GyroRotationRate;
        AddOffsetDelta(new Vector2(r.Y * t, r.X * t));
        mCurrentOffset = Vector2.Lerp(mCurrentOffset, mOffset, Math.Clamp(t, 0, 1));
        Flush(mCurrentOffset);
    }
}
