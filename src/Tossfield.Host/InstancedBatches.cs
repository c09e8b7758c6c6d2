using System.Numerics;
using Raylib_cs;
using Material = Tossfield.Engine.Material;

namespace Tossfield.Host;

/// <summary>
/// The solid mesh parts of one frame gathered by what they look like: every copy of a mesh part drawn with
/// the same colours and shading goes into one batch, drawn in one instanced call. Batches, their matrix
/// arrays and the lookup are kept from frame to frame, so a warm frame allocates nothing.
/// </summary>
internal sealed class InstancedBatches
{
    private readonly Dictionary<BatchKey, int> _lookup = new();
    private Batch[] _batches = new Batch[64];
    private int _batchCount;
    private int[] _used = new int[64];
    private int _usedCount;
    private int _frame;

    /// <summary>Batches with at least one copy this frame.</summary>
    public int Count => _usedCount;

    public void BeginFrame()
    {
        _frame++;
        _usedCount = 0;
    }

    /// <summary>Adds one copy of a mesh part; <paramref name="model"/> is the transposed world matrix, as Raylib takes it.</summary>
    public void Add(int meshId, int subMesh, Mesh gpu, Material material, bool mirrored, in Matrix4x4 model)
    {
        var key = new BatchKey(meshId, subMesh, material.Color, material.EmissionColor, material.Shading, mirrored);
        if (!_lookup.TryGetValue(key, out var index))
        {
            index = _batchCount++;
            if (index == _batches.Length)
            {
                Array.Resize(ref _batches, index * 2);
            }

            _batches[index] = new Batch { Models = new Matrix4x4[16] };
            _lookup.Add(key, index);
        }

        ref var batch = ref _batches[index];
        if (batch.Frame != _frame)
        {
            batch.Frame = _frame;
            batch.Count = 0;
            batch.Gpu = gpu;
            batch.Material = material;
            batch.Mirrored = mirrored;
            if (_usedCount == _used.Length)
            {
                Array.Resize(ref _used, _usedCount * 2);
            }

            _used[_usedCount++] = index;
        }

        if (batch.Count == batch.Models.Length)
        {
            Array.Resize(ref batch.Models, batch.Count * 2);
        }

        batch.Models[batch.Count++] = model;
    }

    /// <summary>The batch used <paramref name="n"/>-th this frame.</summary>
    public ref readonly Batch this[int n] => ref _batches[_used[n]];

    /// <summary>What makes two mesh parts drawable in one call: the same GPU part, colours, shading and winding.</summary>
    private readonly record struct BatchKey(int MeshId, int SubMesh, Engine.Color Color, Engine.Color Emission, Engine.ShadingModel Shading, bool Mirrored);

    internal struct Batch
    {
        public Matrix4x4[] Models;
        public int Count;
        public int Frame;
        public Mesh Gpu;
        public Material Material;
        public bool Mirrored;
    }
}
