using System.Numerics;

namespace Quorvex.Platform;

/// <summary>What a drawing pass does with each object it shows.</summary>
public interface IDrawVisitor
{
    /// <summary>An active, live object, parents before children, with where the frame shows it.</summary>
    void Visit(SceneObject obj, in Matrix4x4 drawn);
}

/// <summary>
/// Goes through what a frame shows of a world. The world steps in whole sixtieths of a second,
/// and a frame drawn between two steps shows each object <c>alpha</c> of the way from its pose
/// before the last step to its pose after it (alpha = the game time owed ÷ the step), so a
/// display of any rate shows even motion. It reads the world and writes nothing: a play is the
/// same whatever draws it, and how often.
/// </summary>
public static class DrawWalk
{
    public static void Visit(World world, float alpha, IDrawVisitor visitor)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
            Node(roots[i], alpha, false, Matrix4x4.Identity, visitor);
    }

    private static void Node(SceneObject obj, float alpha, bool parentMoves, in Matrix4x4 parentDrawn, IDrawVisitor visitor)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var t = obj.Transform;
        var moves = parentMoves || t.MovedInLastStep;
        // Still objects under still parents keep their cached placement, to the bit.
        Matrix4x4 drawn;
        if (!moves) drawn = t.LocalToWorld;
        else if (t.Parent == null) drawn = t.DrawnLocal(alpha);
        else drawn = t.DrawnLocal(alpha) * parentDrawn;
        visitor.Visit(obj, drawn);
        for (var i = 0; i < t.ChildCount; i++)
            Node(t.GetChild(i).SceneObject, alpha, moves, drawn, visitor);
    }
}
