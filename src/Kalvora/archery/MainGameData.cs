using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

#pragma warning disable CS8981 // record names as the layouts and level tables know them

namespace Kalvora.Archery;

/// <summary>The archery game's one settings asset, read by the menu, the levels, the bow and the arrows.</summary>
public sealed class MainGameData
{
    public Func<SceneObject> defaultArrow;
    public Color iceColor = new(0.62f, 0.86f, 1f);
    public float camRotationSpeed = 2.2f;
    public float sensitivity = 1.4f;
    public int maxAimRotation = 60;
    public int maxPredictionLineSteps = 40;
    public float fadeDelay = 1.6f;
    public float fadeSpeed = 2.5f;
    public float killCamTimescale = 0.2f;
    public float killCamDuration = 1.6f;
    public int killCamChance = 3;
    public List<Character> characters = new();
    public Color buttonLoadingColor = new(0.95f, 0.55f, 0.2f);
    public Color buttonReadyColor = new(0.35f, 0.85f, 0.4f);
    public Color buttonOutlineColor = new(1f, 1f, 1f, 0.85f);
    public Color selectedButtonOutlineColor = new(1f, 0.82f, 0.2f);
    public List<specialArrow> specialArrows = new();
    /// <summary>A reference pose of the character rig (positions and rotations); kept for the rig's tools.</summary>
    public Vector3[] TPose = new Vector3[19];
    public Vector3[] rotations = new Vector3[19];
}

/// <summary>An archer of the shop: index 0 is free, the others are bought once with gold.</summary>
public sealed class Character
{
    public Func<SceneObject> character;
    public Func<SceneObject> characterRagdoll;
    public string characterName = "";
    public int price;
    public string description = "";
}

/// <summary>A special arrow: its button, its cooldown and the archer it needs.</summary>
public sealed class specialArrow
{
    public Func<SceneObject> arrow;
    public Sprite image;
    public int requiredCharacter;
    public float delay;
    public Color lineColor = Color.White;
    public SceneObject button;
}

/// <summary>One entry of a level's wave, in spawn order.</summary>
public sealed class enemy
{
    public int spawnPointIndex;
    public EnemyKind enemyPrefab;
    /// <summary>Seconds to wait after spawning this one.</summary>
    public float delay;
    public bool newEnemy;
    public Sprite bigImage, smallImage;
    public string name = "";
    public string description = "";
    public bool dead;
}

/// <summary>Where enemies enter, with the marker that warns of the next one.</summary>
public sealed class spawnpoint
{
    public Transform spawnPoint;
    public SceneObject warning;
}

/// <summary>An enemy template: the values its card shows and the builder of its scene object.</summary>
public sealed class EnemyKind
{
    public string name = "";
    public int startLives = 1;
    public float runSpeed, walkSpeed;
    public int coins;
    public Func<SceneObject> build;
}

/// <summary>A renderer recoloured by freezing, with its colour from before.</summary>
public sealed class colorRenderer
{
    public MeshRenderer renderer;
    public List<Color> originalColors = new();
}

public enum arrowTypes { Normal = 0, Freeze = 1, Explode = 2 }
