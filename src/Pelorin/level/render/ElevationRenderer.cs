/*
 * Adds height to the base class's tile placement: the constructor runs two modificators over the
 * generator, and RenderTarget reads the line's elevation once the base has placed a target's
 * objects. Render reaches it through RenderLine, so the lift happens at placement, not on each
 * move.
 */
using System.Numerics;
using Level.Modificators;
using Pelorin.Engine;

namespace Level;

/// <summary>The renderer the game uses: lifts the objects of elevated lines and sizes their skirts.</summary>
public class ElevationRenderer : LevelRenderer
{
    public new const string TAG = nameof(ElevationRenderer);

    /// <param name="gameSpeed">Not used; kept for the callers' signature.</param>
    public ElevationRenderer(float gameSpeed, ILevelGenerator generator, Transform? parentObject, float offset)
        : base(generator, parentObject, offset)
    {
        _generator.ApplyModificator(new LineElevationModificator());
        _generator.ApplyModificator(new SuperSonicModificator());
    }

    public override bool RenderTarget(ITarget t)
    {
        // False also covers a target that already holds its object, so repeated Render calls
        // cannot add the elevation twice.
        if (!base.RenderTarget(t)) return false;
        if (t.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is not SceneObject obj) return true;
        var holder = obj.GetComponent<ITileSkirt>();
        var line = t.GetLine();
        if (line != null && line.TryGetFloat(Properties.PROPERTY_ELEVATION_F, out float e) && e > 0.1f)
        {
            obj.Transform.Position += new Vector3(0f, e, 0f);
            // An elevation of 2 gives a y scale of 2 * 0.014 * 2 = 0.056.
            if (holder?.Skirt != null) holder.Skirt.LocalScale = new Vector3(0.01f, e * 0.014f * 2f, 0.01f);
            if (t.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO) is SceneObject ball)
                ball.Transform.Position += new Vector3(0f, e, 0f);
            return true;
        }
        // A pooled object may still carry a stretched skirt from an elevated line, so the flat
        // scale is written back.
        if (holder?.Skirt != null) holder.Skirt.LocalScale = new Vector3(0.01f, 0.014f, 0.01f);
        return true;
    }
}
