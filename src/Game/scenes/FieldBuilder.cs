/*
 * Builds the world-space side of a run in one pass: Build makes the camera and the backdrop, then
 * a switched-off Gameplay branch holding the decoration, the basket, and the spawner with its
 * pool. The finished pieces are handed out through the properties, which stay null until Build has
 * run. The basket has to be built before the spawner step, because that step links the items
 * container back to it. Items, characters, villains and friends are described as templates, whose
 * functions build a copy under a given parent, and their pictures go through Sprite.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the world-space part of the main scene: camera, background and the gameplay objects.</summary>
public sealed class FieldBuilder
{
    /// <summary>Copies per kind in the pool. At the ceiling (speed 95, an item every 0.4 s) an item
    /// needs about 1.03 s from the spawner to the fail zone, and a kind comes at most every other
    /// item (0.8 s), so at most 2 of a kind are ever falling; 5 leaves a wide margin.</summary>
    public const int PoolSizePerKind = 5;

    /// <summary>The kinds in the order of the kind controls and the number keys.</summary>
    public static readonly string[] Kinds = { basket.Can, basket.Paper, basket.Plastic, basket.Organic };

    /// <summary>
    /// ItemTemplate looks a kind up here while the pool is being filled, so a kind added to Kinds
    /// without an entry here throws a KeyNotFoundException during Build.
    /// </summary>
    private static readonly Dictionary<string, string[]> ItemLooks = new()
    {
        [basket.Can] = new[] { "item_can_soda", "item_can_crushed" },
        [basket.Paper] = new[] { "item_paper_sheet", "item_paper_newspaper", "item_paper_box" },
        [basket.Plastic] = new[] { "item_plastic_bottle", "item_plastic_cup" },
        [basket.Organic] = new[] { "item_organic_apple", "item_organic_banana", "item_organic_leaf" },
    };

    private readonly Scene scene;

    public FieldBuilder(Scene scene) => this.scene = scene;

    public GameObject Gameplay { get; private set; } = null!;
    public basket Basket { get; private set; } = null!;
    public itemSpawner Spawner { get; private set; } = null!;
    public ObjectPool Pool { get; private set; } = null!;
    public ScreenShake Shake { get; private set; } = null!;
    public Squash BasketSquash { get; private set; } = null!;
    public FadingSprite Splat { get; private set; } = null!;
    public friendSpawner Friends { get; private set; } = null!;
    public CharacterAnimations Character { get; private set; } = null!;

    /// <summary>The game's camera over the play field, on the sky colour.</summary>
    public static GameObject CreateCamera(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        // Gives (0, 4, -10). With a half height of 8 the view runs from height -4 to 12, which
        // takes in the spawner at 9 and the fail zone at -0.9.
        camera.transform.position = new Vector3(FieldLayout.CameraCenter, -10f);
        var cam = camera.AddComponent<Camera2D>();
        cam.orthographicSize = FieldLayout.CameraHalfHeight;
        cam.backgroundColor = UiFactory.Rgb(0xBF, 0xE9, 0xFF);
        return camera;
    }

    public void Build()
    {
        var camera = CreateCamera(scene);
        Shake = camera.AddComponent<ScreenShake>();

        BackdropBuilder.Build(scene);

        // Basket, spawner and items stay off until play starts.
        Gameplay = scene.CreateObject("Gameplay");
        // Switched off before it has children, so the whole branch is inactive while its
        // components are still being given their values.
        Gameplay.SetActive(false);

        BuildDecoration();
        BuildBasket();
        BuildSpawnerAndPool();
    }

    private void BuildBasket()
    {
        var basketObject = scene.CreateObject("Basket", Gameplay);
        basketObject.transform.position = FieldLayout.BasketPosition;
        var model = Sprite("Model", basketObject, "basket_plastic", Vector3.Zero, FieldLayout.BasketSize, 20);
        BasketSquash = model.gameObject.AddComponent<Squash>();

        var zone = scene.CreateObject("CatchZone", basketObject);
        zone.tag = "Basket";
        // Local to the basket at height 0.5, so the zone's centre is at height 1.0 and, being 0.6
        // high, it spans 0.7 to 1.3.
        zone.transform.localPosition = new Vector3(FieldLayout.CatchZoneOffset, 0f);
        zone.AddComponent<Collider2D>().size = FieldLayout.CatchZoneSize;

        var fail = scene.CreateObject("FailZone", Gameplay);
        fail.tag = "Fail";
        // At 0.4 high this strip spans -1.1 to -0.7, well below the catch zone's lower edge at
        // 0.7, so a falling item reaches the catch zone first.
        fail.transform.position = FieldLayout.FailZonePosition;
        fail.AddComponent<Collider2D>().size = FieldLayout.FailZoneSize;

        // Sprite takes a local position, and the world position of the fail zone works here only
        // because Gameplay stays at the origin. The splat's centre comes out at height -0.7, the
        // strip's upper edge.
        var splat = Sprite("Splat", Gameplay, "fx_splat", FieldLayout.FailZonePosition + new Vector3(0f, 0.2f, 0f), new Vector2(1.5f, 140f / 120f), 25);
        Splat = splat.gameObject.AddComponent<FadingSprite>();

        Basket = basketObject.AddComponent<basket>();
        // Same order as Kinds (can, paper, plastic, organic); a kind moved or added there needs
        // the same change here.
        Basket.materials = new[] { "basket_can", "basket_paper", "basket_plastic", "basket_organic" };
        Basket.mesh = model;
        Basket.startingLives = 3;
    }

    private void BuildSpawnerAndPool()
    {
        var items = scene.CreateObject("Items", Gameplay);
        var poolObject = scene.CreateObject("Pool", Gameplay);

        var spawnerObject = scene.CreateObject("Spawner", Gameplay);
        spawnerObject.transform.position = FieldLayout.SpawnerPosition;
        Spawner = spawnerObject.AddComponent<itemSpawner>();
        // A copy, so that a change to the spawner's array cannot reorder the shared Kinds. Strings
        // are immutable, so a shallow copy is enough.
        Spawner.itemType = (string[])Kinds.Clone();
        Spawner.ActiveParent = items;
        Spawner.UnactiveParent = poolObject;
        Basket.itemContainer = items;

        Pool = poolObject.AddComponent<ObjectPool>();
        Pool.parentTransform = poolObject;
        // The pool is keyed by the same strings the spawner gets as itemType and each copy carries
        // as its type. Four kinds at 5 copies ask for 20 items in all.
        foreach (var kind in Kinds)
            Pool.pools.Add(new Pool(kind, ItemTemplate(kind), PoolSizePerKind));
    }

    /// <summary>
    /// The kind's pictures are looked up once, when the template is made; the inner function then
    /// runs for a copy and builds its own objects, so copies share only the list of picture names.
    /// </summary>
    private Template ItemTemplate(string kind)
    {
        var looks = ItemLooks[kind];
        return scene.Template(parent =>
        {
            var root = scene.CreateObject("item_" + kind, parent);
            // Copies wait in the pool; they wake when first handed out.
            root.SetActive(false);
            var item = root.AddComponent<Item>();
            item.type = kind;

            var modelRoot = scene.CreateObject("Model", root);
            var look = modelRoot.AddComponent<ItemTransform>();
            // A copy carries every picture of its kind as a separate child, three for paper and
            // two for a can, in the order of ItemLooks.
            look.models = new GameObject[looks.Length];
            for (int i = 0; i < looks.Length; i++)
                look.models[i] = Sprite(looks[i], modelRoot, looks[i], Vector3.Zero, FieldLayout.ItemSize, 10).gameObject;
            // A slow turn about the item's up axis (drawn as a narrowing of the picture) from a
            // random tilt; slow enough that no item turns edge-on before it reaches the basket.
            look.minRange = new Vector3(0f, -25f, -20f);
            look.maxRange = new Vector3(0f, 25f, 20f);
            look.degrees = 0.6f;
            // With the basket at height 0.5 the two limits are 1.8 and 0.5. They are taken from
            // the layout, so they follow if the basket is moved.
            look.maxPosY = FieldLayout.BasketPosition.Y + 1.3f;
            look.minPosY = FieldLayout.BasketPosition.Y;
            look.minSize = 0.55f;
            item.itemModel = look;
            return root;
        });
    }

    private void BuildDecoration()
    {
        // 240 x 200 pixels at 0.6 give 1.2 x 1.0 world units. Order 22 puts both rocks in front of
        // the basket at 20 and behind the splat at 25.
        Sprite("RockRound", Gameplay, "rock_round", new Vector3(-1.75f, -0.45f, 0f), Pixels(240, 200, 0.6f), 22);
        Sprite("RockFlat", Gameplay, "rock_flat", new Vector3(1.85f, -0.6f, 0f), Pixels(320, 160, 0.55f), 22);

        var spot = scene.CreateObject("Sprigo", Gameplay);
        spot.transform.position = new Vector3(3.15f, 0.45f, 0f);
        Character = spot.AddComponent<CharacterAnimations>();
        // One template per built-in skin, keyed by the skin's own name. That name is also the
        // prefix of its pictures, so a new skin needs at least a picture called by its name plus
        // "_idle_0".
        foreach (var skin in Backend.BuiltInPlayerDataContext.BuiltInSkins)
            Character.characters[skin.characterSkin] = CharacterTemplate(skin.characterSkin);

        var villainSpot = scene.CreateObject("VillainSpot", Gameplay);
        villainSpot.transform.position = new Vector3(-3.3f, 0.25f, 0f);
        var villains = villainSpot.AddComponent<EnemySpawn>();
        villains.enemies = new[]
        {
            SpriteTemplate("villain_bag", Pixels(220, 260, 0.62f)),
            SpriteTemplate("villain_bottle", Pixels(200, 280, 0.62f)),
            SpriteTemplate("villain_can", Pixels(200, 240, 0.62f)),
        };

        var friendsObject = scene.CreateObject("Friends", Gameplay);
        Friends = friendsObject.AddComponent<friendSpawner>();
        Friends.friends = new[]
        {
            FriendTemplate("friend_butterfly", Pixels(160, 140, 0.8f)),
            FriendTemplate("friend_bird", Pixels(170, 150, 0.8f)),
            FriendTemplate("friend_bee", Pixels(150, 130, 0.8f)),
        };
        // World positions inside the camera's view, which reaches 4.5 units to either side and
        // from -4 to 12 in height.
        Friends.point = new[]
        {
            Point(friendsObject, new Vector3(-3.2f, 6.5f, 0f)),
            Point(friendsObject, new Vector3(3.2f, 7.2f, 0f)),
            Point(friendsObject, new Vector3(-2.8f, 4.2f, 0f)),
        };
    }

    /// <summary>Sprigo in one look: its drawn frames played by the character state machine.</summary>
    private Template CharacterTemplate(string look) => scene.Template(parent =>
    {
        // Frame 0 of the idle pose is the starting picture. The animator must be added before
        // CharacterStates.Build, which fills it, and the frames component gets the skin's prefix
        // last.
        var body = Sprite("Character", parent, look + "_idle_0", Vector3.Zero, Pixels(300, 370, 0.62f), 15);
        var animator = body.gameObject.AddComponent<Animator>();
        CharacterStates.Build(animator);
        var frames = body.gameObject.AddComponent<CharacterFrames>();
        frames.prefix = look;
        return body.gameObject;
    });

    /// <summary>
    /// Sets the world position, so a point stays where the caller asked even if its parent stands
    /// away from the origin.
    /// </summary>
    private Transform Point(GameObject parent, Vector3 position)
    {
        var point = scene.CreateObject("FriendPoint", parent);
        point.transform.position = position;
        return point.transform;
    }

    /// <summary>World size of a picture drawn at <paramref name="scale"/> of its native pixels.</summary>
    private static Vector2 Pixels(int width, int height, float scale) =>
        new Vector2(width, height) * (scale / FieldLayout.PixelsPerUnit);

    /// <summary>
    /// The picture sits at zero relative to its parent, so a copy appears exactly at the spot it is
    /// built under.
    /// </summary>
    private Template SpriteTemplate(string sprite, Vector2 size) => scene.Template(parent =>
        Sprite(sprite, parent, sprite, Vector3.Zero, size, 12).gameObject);

    private Template FriendTemplate(string sprite, Vector2 size) => scene.Template(parent =>
    {
        var friend = Sprite(sprite, parent, sprite, Vector3.Zero, size, 30).gameObject;
        friend.AddComponent<Drift>();
        return friend;
    });

    /// <summary>
    /// Position is relative to the parent. The orders used here run from back to front: items 10,
    /// villains 12, Sprigo 15, basket 20, rocks 22, splat 25, friends 30; thus a caught item passes
    /// behind the basket's picture.
    /// </summary>
    private SpriteRenderer Sprite(string name, GameObject? parent, string sprite, Vector3 position, Vector2 size, int order)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = position;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.size = size;
        renderer.sortingOrder = order;
        return renderer;
    }
}
