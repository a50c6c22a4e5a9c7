namespace Velmora.Game.Course;

using Velmora.Engine.Animation;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// A tall inflatable tube that waves from side to side: when created it grows a chain of bones up its height, a
/// skinned tube around them for the <see cref="SkinnedMeshRenderer"/> here, and a looping sway for the
/// <see cref="Animator"/> here, each bone lagging the one below so that the wave runs up the tube. The animator
/// reads its clips when it wakes, so it comes after this component on the object.
/// </summary>
public sealed class InflatableFigure : Behaviour
{
    private const int Sides = 8;
    private const int RingsPerBone = 3;
    private const int KeysPerLoop = 8;
    private const string SwayClip = "Sway";

    public float height = 2.4f;
    public float radius = 0.25f;
    public int boneCount = 4;

    /// <summary>Largest turn of each bone away from upright, degrees about the object's z axis.</summary>
    public float swayAngle = 14f;

    /// <summary>Seconds of one sway to and fro.</summary>
    public float swayPeriod = 2.2f;

    /// <summary>Share of a loop by which each bone lags the one below.</summary>
    public float lag = 0.12f;

    protected override void Awake()
    {
        int bones = Math.Max(1, boneCount);
        float segment = height / bones;
        var chain = new Transform[bones];
        Transform parent = transform;
        for (int b = 0; b < bones; b++)
        {
            chain[b] = new GameObject($"Bone{b}").transform;
            chain[b].SetParent(parent, false);
            chain[b].localPosition = new Vector3(0f, b == 0 ? 0f : segment, 0f);
            parent = chain[b];
        }
        SkinnedMeshRenderer? skinned = GetComponent<SkinnedMeshRenderer>();
        if (skinned)
        {
            skinned!.bones = chain;
            skinned.sharedMesh = Tube(bones, segment);
        }
        Animator? animator = GetComponent<Animator>();
        if (!animator) return;
        animator!.clips = [Sway(bones)];
        animator.layers =
        [
            new AnimatorLayer { defaultState = SwayClip, states = [new AnimatorState { name = SwayClip, motions = [new AnimatorMotion { clip = SwayClip }] }] },
        ];
    }

    private Mesh Tube(int bones, float segment)
    {
        int rings = bones * RingsPerBone + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (int r = 0; r < rings; r++)
        {
            float h = height * r / (rings - 1);
            float ringRadius = radius * (1f - 0.25f * h / height);
            BoneWeight w = WeightAt(h / segment, bones);
            for (int s = 0; s < Sides; s++)
            {
                float a = 2f * MathF.PI * s / Sides;
                var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                vertices.Add(outward * ringRadius + new Vector3(0f, h, 0f));
                normals.Add(outward);
                weights.Add(w);
            }
        }
        var triangles = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < Sides; s++)
            {
                int a = r * Sides + s, b = r * Sides + (s + 1) % Sides, c = a + Sides, d = b + Sides;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        var bindposes = new Matrix4x4[bones];
        for (int b = 0; b < bones; b++) bindposes[b] = Matrix4x4.TRS(new Vector3(0f, -b * segment, 0f), Quaternion.identity, Vector3.one);
        return new Mesh($"{name} tube")
        {
            vertices = [.. vertices],
            normals = [.. normals],
            triangles = [.. triangles],
            boneWeights = [.. weights],
            bindposes = bindposes,
        };
    }

    /// <summary>Shared between the two bones a height lies between, in bone lengths from the foot.</summary>
    private static BoneWeight WeightAt(float along, int bones)
    {
        int lower = Math.Clamp((int)MathF.Floor(along), 0, bones - 1);
        float t = Math.Clamp(along - lower, 0f, 1f);
        int upper = Math.Min(lower + 1, bones - 1);
        return upper == lower
            ? new BoneWeight { boneIndex0 = lower, weight0 = 1f }
            : new BoneWeight { boneIndex0 = lower, weight0 = 1f - t, boneIndex1 = upper, weight1 = t };
    }

    private AnimationClip Sway(int bones)
    {
        var parts = new PartCurve[bones];
        string path = "";
        for (int b = 0; b < bones; b++)
        {
            path = b == 0 ? "Bone0" : $"{path}/Bone{b}";
            var keys = new AnimationKey[KeysPerLoop + 1];
            for (int k = 0; k <= KeysPerLoop; k++)
            {
                float phase = 2f * MathF.PI * ((float)k / KeysPerLoop - lag * b);
                keys[k] = new AnimationKey { t = swayPeriod * k / KeysPerLoop, v = new Vector3(0f, 0f, swayAngle * MathF.Sin(phase)) };
            }
            parts[b] = new PartCurve { path = path, rotations = keys };
        }
        return new AnimationClip { name = SwayClip, length = swayPeriod, loop = true, parts = parts };
    }
}
