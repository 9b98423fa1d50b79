/*
 * Turns pointer input into sideways movement of the column and a release of the ball. A press that
 * passes the shop and interface checks sets canGo, which both the drag and the release require.
 * While the player is in bullet mode, input is not read and FollowBullet steers instead.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tower;

/// <summary>Slides the column sideways with a drag and lets the ball go on release; in bullet mode it centres the column by itself.</summary>
public sealed class Controls : Component
{
    public float sensitivity = 0.012f;
    public Player player;
    public float bulletFollowSpeed = 6f;
    public float start;
    public Vector3 levelStart;
    public Transform level;
    public GameManager manager;
    public bool canGo;

    protected internal override void OnUpdate()
    {
        if (manager != null && manager.gameOver) return;
        if (level == null) return;
        if (player != null && !player.IsDestroyed && player.bullet)
        {
            FollowBullet();
            return;
        }
        bool shopOpen = manager?.shopPanel?.ActiveSelf ?? false;
        if (In.GetMouseButtonDown(0) && !shopOpen && !GameManager.PointerOverInterface())
        {
            start = In.MousePosition.X;
            levelStart = level.Position;
            canGo = true;
        }
        if (In.GetMouseButton(0) && canGo)
        {
            var p = level.Position;
            // The offset is measured from the press point, not added up per frame: 100 units to
            // the right puts the column 1.2 right of levelStart at the default sensitivity.
            level.Position = new Vector3(levelStart.X + (In.MousePosition.X - start) * sensitivity, p.Y, p.Z);
        }
        if (In.GetMouseButtonUp(0) && canGo && player != null && !player.IsDestroyed)
        {
            player.Go();
            canGo = false;
        }
    }

    void FollowBullet()
    {
        // Nearest means by height from this object, not from the ball.
        Platform nearest = null;
        float best = float.MaxValue;
        float y = Transform.Position.Y;
        var all = Platform.All;
        for (int i = 0; i < all.Count; i++)
        {
            float d = MathF.Abs(all[i].Transform.Position.Y - y);
            if (d < best) { best = d; nearest = all[i]; }
        }
        if (nearest == null) return;
        // A platform left of the ball (x -1 against 0) gives 1, moving the column right to bring
        // it under the ball.
        float dir = nearest.Transform.Position.X < player.Transform.Position.X ? 1f : -1f;
        level.Position += new Vector3(dir * bulletFollowSpeed * GameTime.DeltaTime, 0, 0);
    }
}
