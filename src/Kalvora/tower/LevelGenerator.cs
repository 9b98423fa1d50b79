using System.Numerics;
using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;

namespace Kalvora.Tower;

/// <summary>
/// Builds the level's column of platforms downwards when first enabled, each shifted sideways from the
/// one above (never more than three times to the same side), and watches for the win: the ball dropping
/// below a point just above the final platform.
/// </summary>
public sealed class LevelGenerator : Component
{
    public float dist = 1.7f;
    public float range = 1.2f;
    public Func<Transform, SceneObject>[] platforms = Array.Empty<Func<Transform, SceneObject>>();
    public Func<Transform, SceneObject> finalPlatform;
    public float obstacleRemoveDistance = 0.8f;
    public int randomObstacles = 3;
    public Transform player;
    public CameraMovement camMovement;
    public GameManager manager;
    public Animator gameOver;
    public Text gameOverDiamonds;
    public Animator diamondsAnim;

    public int sameSideCount;
    public bool lastLeft;
    public float lastPosX;
    public float lowestPoint = float.NegativeInfinity;
    public bool done;
    public Transform parent;
    public int levelLength;
    bool m_built;

    public Transform GetLevel() => parent;
    public void SetLength(int length) => levelLength = length;
    public int GetLength() => levelLength;

    protected internal override void OnCreate()
    {
        parent = new SceneObject("Level").Transform;
    }

    protected internal override void OnEnabled()
    {
        if (m_built) return;
        m_built = true;
        for (int i = 0; i < levelLength; i++) SpawnNew(i + 1 == levelLength);
        Log.Line("--------Start--------------");
    }

    public void SpawnNew(bool lastOne)
    {
        var template = lastOne ? finalPlatform : platforms[GameRandom.Range(0, platforms.Length)];
        var obj = template(null);
        obj.Transform.Position = Transform.Position;
        obj.Transform.Rotation = Transform.Rotation;
        if (lastOne) manager?.SetFinishLine(obj.Transform);
        var p = obj.Transform.Position;
        float a = GameRandom.Range(-range, range);

        a = Balance(a);

        obj.Transform.Position = new Vector3(lastPosX + a, p.Y, p.Z);
        obj.Transform.SetParent(parent, keepWorldPosition: true);
        Transform.Position -= Transform.Up * dist;

        var platform = obj.GetComponent<Platform>();
        if (platform != null)
        {
            foreach (var obstacle in platform.obstacles)
            {
                if (obstacle == null) continue;
                obstacle.SetActive(GameRandom.Range(0, randomObstacles) == 0);
                if (MathF.Abs(obstacle.Transform.Position.X - lastPosX) < obstacleRemoveDistance)
                {
                    obstacle.SetActive(false);
                    continue;
                }
                float r = GameRandom.Range(0.8f, 1.1f);
                obstacle.Transform.LocalScale *= r;
                obstacle.Transform.Position += obstacle.Transform.Forward * (-(1.1f - r) * 0.3f);
            }
        }
        lastPosX = lastPosX + a;
        if (lastOne) lowestPoint = p.Y + 1;
    }

    /// <summary>
    /// Flips a shift that would be the third to the same side. The count is not reset by a change of
    /// side, so three same-side shifts, in a row or not, force a flip.
    /// </summary>
    public float Balance(float a)
    {
        bool same = (a < 0) == lastLeft;
        int b = sameSideCount + (same ? 1 : 0);
        if (b >= 3) a = -a;
        if (same) sameSideCount = b < 3 ? b : 0;
        lastLeft = a < 0;
        return a;
    }

    protected internal override void OnUpdate()
    {
        if (player == null || player.SceneObject.IsDestroyed || done || !(player.Position.Y < lowestPoint)) return;
        done = true;
        Log.Line("------------Game Win----------------");
        AFEvent.OnTrickEvent(EventNames.FinishGame1, null);
        if (camMovement != null) camMovement.yOffset = 2;
        gameOver?.SetTrigger("Show");
        int s = manager != null ? manager.score : 0;
        TowerWallet.Win(s);
        if (gameOverDiamonds != null) gameOverDiamonds.Value = "+" + s;
        diamondsAnim?.SetTrigger("Show");
        SceneObject.FindFirst<FinishLine>()?.PlayConfetti();
        if (manager != null)
        {
            // A level won before the first tap (one platform) still clears the title away.
            if (!manager.started) manager.startPanel?.SetTrigger("Fade out");
            manager.gameOver = true;
            manager.gamePanel?.SetBool("Show", false);
            if (GameData.IsPlaying == 1) manager.win?.Play();
        }
        var powerup = SceneObject.FindFirst<Powerup>();
        var ball = player.SceneObject.GetComponent<Player>();
        if (ball != null && ball.bullet) powerup?.DisableBullet();
    }
}
