using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Scene;

/// <summary>
/// A change anywhere above a transform reaches what caches its world state (a collider's world shape),
/// however the changes and reads interleave: changes that come while the subtree is still dirty are not
/// passed down again, so these cover both orders.
/// </summary>
public class TransformChangeTests
{
    [Theory]
    [InlineData("root,mid,read,root")]
    [InlineData("root,root,read")]
    [InlineData("mid,read-mid,root,read")]
    [InlineData("read,root,read-mid,mid,root")]
    [InlineData("root,read-mid,root,mid")]
    public void ACollidersWorldShapeFollowsEveryChangeAbove(string steps)
    {
        World.Create();
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf");
        mid.SetParent(root, false);
        leaf.Transform.SetParent(mid, false);
        var box = leaf.AddComponent<BoxCollider>();
        var x = 0f;
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "root":
                    x += 1f;
                    root.LocalPosition = new Vector3(x, 0f, 0f);
                    break;
                case "mid":
                    mid.LocalPosition += new Vector3(0f, 2f, 0f);
                    break;
                case "read-mid":
                    _ = mid.Position;
                    break;
                default:
                    _ = box.WorldBounds;
                    break;
            }
        }

        var expected = root.Position + mid.LocalPosition;
        var (min, max) = box.WorldBounds;
        Assert.Equal(expected, (min + max) * 0.5f);
        Assert.Equal(expected, leaf.Transform.Position);
    }
}
