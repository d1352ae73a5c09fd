/*
 * Holds one 32-bit row per layer, where a set bit means that the two layers collide. FromProject
 * starts with every bit set and clears the pairs the project ignores; Set writes both rows, so a
 * lookup needs only one.
 */
namespace Quorvex.Engine.Physics;

/// <summary>Which pairs of layers collide (and meet as triggers); all do unless the project says otherwise.</summary>
internal sealed class LayerCollisionMatrix
{
    private readonly uint[] _collides = new uint[32];

    public LayerCollisionMatrix()
    {
        Array.Fill(_collides, uint.MaxValue);
    }

    public static LayerCollisionMatrix FromProject(ProjectSettings project)
    {
        var matrix = new LayerCollisionMatrix();
        foreach (var pair in project.IgnoredCollisions)
        {
            var a = project.LayerIndex(pair.A);
            var b = project.LayerIndex(pair.B);
            // LayerIndex results outside 0 to 31 are logged and skipped, leaving the other pairs
            // in force.
            if (a is < 0 or > 31 || b is < 0 or > 31)
            {
                Log.Error($"project.json: the ignored collision pair '{pair.A}' / '{pair.B}' names a layer that does not exist; the pair is skipped.");
                continue;
            }
            matrix.Set(a, b, collide: false);
        }
        return matrix;
    }

    public bool Collides(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int MaskFor(int layer) => (int)_collides[layer];

    /// <summary>
    /// Set(2, 5, false) clears bit 5 of row 2 and bit 2 of row 5; repeating it changes nothing.
    /// </summary>
    public void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }
}
