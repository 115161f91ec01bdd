using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>
/// The virtual store: its own canvas above the game's screens (below notifications and alert
/// dialogs), with a full-screen dimmer, the coin count, one card per item and a close button.
/// The store keeps itself across scene loads, so it is built once per process.
/// </summary>
internal static class StoreFront
{
    public const int CanvasSortOrder = 900;

    /// <summary>The designers' items: name, identifier, price in coins, icon, and what the card says it is.</summary>
    internal static readonly (string Name, string Identifier, int Price, Func<Texture2D> Icon, string About)[] Items =
    [
        ("100 Bullets", TMR_StoreManager.DemoItem, 50, StoreIcons.Bullets, "a crate of ammunition for your armory"),
        ("Iron Shield", "iron_shield", 150, StoreIcons.Shield, "a sturdy shield for your collection"),
        ("Golden Blade", "golden_blade", 400, StoreIcons.Blade, "the prize piece of any armory"),
    ];

    /// <summary>Builds the store unless one already lives; returns the live store.</summary>
    public static TMR_StoreManager Build()
    {
        if (TMR_StoreManager.Instance is { } live && Component.IsAlive(live))
        {
            return live;
        }

        var root = Ui.Canvas("TMR_StoreManager", CanvasSortOrder);
        var store = root.AddComponent<TMR_StoreManager>();

        var panel = Ui.Dimmer(root, "StorePanel");
        store.StorePanel = panel;
        var box = Ui.Rect(panel, "Box", 0.5f, 0.5f, 1380, 800);
        Ui.Box(box, Ui.PanelColor, 40f, Ui.Accent);
        Ui.Label(box, "Title", "ARMORY STORE", 84, Ui.Accent, 0.5f, 0f, 1000, 110, 0, 40);

        var coinBox = Ui.Rect(box, "CoinBox", 1f, 0f, 280, 86, -40, 52);
        Ui.Box(coinBox, new Color(0, 0, 0, 90), 22f);
        Coin(coinBox, 0f, 52, 18);
        store.Coins = Ui.Label(coinBox, "CoinsText", "0", 46, Ui.Gold, 0f, 0.5f, 190, 70, 84, 0, TextAlign.Left);

        for (var i = 0; i < Items.Length; i++)
        {
            var (name, identifier, price, icon, about) = Items[i];
            var cardObj = Ui.Rect(box, "Item" + (i + 1), 0.5f, 0.52f, 380, 480, (i - 1) * 420f, 0);
            Ui.Box(cardObj, new Color(44, 52, 84), 30f, new Color(255, 255, 255, 70));
            var card = cardObj.AddComponent<Button>();
            var iconObj = Ui.Rect(cardObj, "Icon", 0.5f, 0f, 190, 190, 0, 36);
            iconObj.AddComponent<Image>().RaycastTarget = false;
            Ui.Label(cardObj, "Name", string.Empty, 44, Ui.TextLight, 0.5f, 0.56f, 360, 64);
            Ui.Label(cardObj, "About", about, 26, new Color(200, 200, 215), 0.5f, 0.68f, 350, 46);
            var priceTag = Ui.Rect(cardObj, "Tag", 0.5f, 1f, 300, 90, 0, -30);
            Ui.Box(priceTag, Ui.Accent, 24f).RaycastTarget = false;
            Coin(priceTag, 0f, 50, 26);
            Ui.Label(cardObj, "Price", string.Empty, 50, Ui.TextLight, 0.5f, 1f, 190, 80, 30, -35, TextAlign.Left);

            store.VirtualItems.Add(new TMR_StoreManager.VirtualItem
            {
                Name = name,
                Identifier = identifier,
                Currency = CurrencyTypes.Coins,
                Price = price,
                Icon = icon(),
                ItemButton = card,
            });
        }

        Ui.Button(box, "CloseButton", "CLOSE", Ui.Neutral, 0.5f, 1f, 340, 100, () => TMR_StoreManager.Instance?.CloseStore(), 0, -34).IsCancel = true;
        panel.SetActive(false);
        return store;
    }

    private static void Coin(SceneObject parent, float ax, float size, float ox)
    {
        var coin = Ui.Rect(parent, "Coin", ax, 0.5f, size, size, ox, 0);
        var img = coin.AddComponent<Image>();
        img.Color = Ui.Gold;
        img.FillMethod = FillMethod.Radial360;
        img.RaycastTarget = false;
    }
}

/// <summary>The store's item icons, painted into small textures.</summary>
internal static class StoreIcons
{
    private const int Size = 128;

    public static Texture2D Bullets() => Paint("Icon 100 Bullets", (x, y) =>
    {
        for (var b = 0; b < 3; b++)
        {
            var cx = 34 + (b * 30);
            var dx = x - cx;
            if (MathF.Abs(dx) <= 11 && y >= 52 && y <= 112)
            {
                return y >= 100 ? new Color(150, 110, 40) : new Color(225, 180, 70);
            }

            // The round-nosed tip.
            if (y < 52 && y >= 22 && (dx * dx) + ((y - 52) * (y - 52) * 0.14f) <= 121)
            {
                return new Color(200, 110, 60);
            }
        }

        return Color.Clear;
    });

    public static Texture2D Shield() => Paint("Icon Iron Shield", (x, y) =>
    {
        var dx = MathF.Abs(x - 64f);
        var half = y < 64 ? 48f : 48f * (1f - ((y - 64f) / 54f));
        if (y < 12 || y > 118 || dx > half)
        {
            return Color.Clear;
        }

        var inner = y >= 20 && y <= 110 && dx <= half - 8;
        if (!inner)
        {
            return new Color(255, 200, 60);
        }

        return (dx <= 5 || MathF.Abs(y - 54f) <= 5) ? new Color(220, 225, 235) : new Color(70, 110, 200);
    });

    public static Texture2D Blade() => Paint("Icon Golden Blade", (x, y) =>
    {
        // Along the diagonal from the lower left (hilt) to the upper right (point).
        var u = ((x - 20f) + (108f - y)) / MathF.Sqrt(2f);
        var v = ((x - 20f) - (108f - y)) / MathF.Sqrt(2f);
        var av = MathF.Abs(v);
        if (u >= 0 && u < 26 && av <= 5)
        {
            return new Color(120, 70, 40);
        }

        if (u >= 26 && u < 34 && av <= 20)
        {
            return new Color(255, 200, 60);
        }

        if (u >= 34 && u <= 124 && av <= 10 * MathF.Min(1f, (124 - u) / 18f))
        {
            return av <= 2 ? new Color(255, 240, 190) : new Color(250, 205, 70);
        }

        return Color.Clear;
    });

    private static Texture2D Paint(string name, Func<int, int, Color> pixel)
    {
        var tex = new Texture2D(Size, Size) { Name = name };
        var p = tex.Pixels;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var c = pixel(x, y);
                var i = ((y * Size) + x) * 4;
                p[i] = c.R;
                p[i + 1] = c.G;
                p[i + 2] = c.B;
                p[i + 3] = c.A;
            }
        }

        tex.Apply();
        return tex;
    }
}
