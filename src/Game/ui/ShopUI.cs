using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;
using VelmoraGames.Data;
using VelmoraGames.Player;
using VelmoraGames.Store;

namespace VelmoraGames.UI;

/// <summary>
/// The shop, opened from the start screen: looks for the hero bought with coins and worn at once. A look not owned
/// is bought when the coins suffice (the coin total goes down by its price and is saved at once, with the look);
/// otherwise a line says what is missing. An owned look is worn, and a worn pattern, eyes or hat is taken off
/// again. The hero stays in view under the shop, dressed as chosen.
/// </summary>
public class ShopUI : MenuScreen
{
    /// <summary>Where the items are placed.</summary>
    public RectTransform grid = null!;

    /// <summary>The item made for every look (UI/ShopItem).</summary>
    public Button itemTemplate = null!;

    public TextLabel coinsText = null!;

    /// <summary>Says what a press did, or why it did not.</summary>
    public TextLabel messageText = null!;

    /// <summary>Hidden while the shop is open (the start screen), so that only the shop's buttons show over the hero.</summary>
    public SceneObject? hideWhileOpen;

    public HeroLooksConfig looks = null!;

    /// <summary>The hero's looks; set in the scene.</summary>
    public HeroOutfit outfit = null!;

    /// <summary>The coins are taken from its player record; set in the scene.</summary>
    public IPlayerProfileManager profileManager = null!;

    /// <summary>Saves the player record; set in the scene.</summary>
    public Data.IDataManager dataManager = null!;

    /// <summary>Item size and gaps, canvas units; two columns.</summary>
    public Vector2 itemSize = new(470f, 150f);
    public float gap = 20f;

    private readonly List<Item> items = new();
    private HeroLooksData data = new();

    /// <summary>The item of the look with this id.</summary>
    public Button ItemOf(string id) => items.Find(i => i.Look.id == id)?.Button ?? throw new ArgumentException($"The shop has no look \"{id}\".", nameof(id));

    protected override void Build()
    {
        for (var i = 0; i < looks.looks.Length; i++)
        {
            var look = looks.looks[i];
            if (look.price < 0)
            {
                Log.Warning($"Look \"{look.id}\" in {looks} has a negative price; the shop leaves it out.");
                continue;
            }

            var button = Resources.Of(Host).Instantiate(itemTemplate, grid.Transform);
            button.SceneObject.Name = "Look_" + look.id;
            var column = items.Count % 2;
            var row = items.Count / 2;
            var x = column == 0 ? -gap / 2f - itemSize.X : gap / 2f;
            var y = -row * (itemSize.Y + gap);
            button.SceneObject.GetComponent<RectTransform>()!.SetAnchorsAndOffsets(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(x, y - itemSize.Y), new Vector2(x + itemSize.X, y));
            items.Add(new Item(this, button, look));
        }
    }

    protected override Button? OnOpening()
    {
        data = HeroLooksData.Load(Host);
        messageText.Text = "";
        Refresh();
        hideWhileOpen?.SetActive(false);
        return items.Count > 0 ? items[0].Button : null;
    }

    public override void Close()
    {
        base.Close();
        hideWhileOpen?.SetActive(true);
    }

    /// <summary>Buys, wears or takes off <paramref name="look"/>, as its item's press does.</summary>
    public void Choose(HeroLook look)
    {
        var player = profileManager.GetPlayerData;
        if (!data.Owns(look))
        {
            if (player.coins < look.price)
            {
                messageText.Text = string.Format(CultureInfo.InvariantCulture, "Not enough coins: {0} costs {1}, you have {2}.", look.name, look.price, player.coins);
                return;
            }

            player.coins -= look.price;
            data.owned.Add(look.id);
            data.Wear(look.part, look.id);
            messageText.Text = string.Format(CultureInfo.InvariantCulture, "{0} is yours!", look.name);
            Log.Info($"Look bought: {look.id} for {look.price.ToString(CultureInfo.InvariantCulture)} coins, {player.coins.ToString(CultureInfo.InvariantCulture)} left");
            dataManager.SavePlayerData(player);
            player.Update(false);
        }
        else if (data.Worn(look.part) == look.id && look.part != LookPart.Colour)
        {
            data.Wear(look.part, "");
            messageText.Text = look.name + " taken off.";
        }
        else
        {
            data.Wear(look.part, look.id);
            messageText.Text = look.name + " on.";
        }

        data.Save(Host);

        // A purchase is kept at once: a crash or a quit in the shop must not cost the coins or the look.
        PersistentStore.Of(Host).Flush();
        outfit.Apply(data);
        Refresh();
    }

    private void Refresh()
    {
        coinsText.Text = "Coins: " + profileManager.GetPlayerData.coins.ToString(CultureInfo.InvariantCulture);
        var worn = outfit.Worn;
        foreach (var item in items)
        {
            item.Show(data, worn.Colour);
        }
    }

    private sealed class Item
    {
        private readonly Image swatch;
        private readonly TextLabel price;
        private readonly Image frame;

        public Item(ShopUI shop, Button button, HeroLook look)
        {
            Button = button;
            Look = look;
            var o = button.SceneObject;
            frame = o.GetComponent<Image>()!;
            swatch = o.FindChild("Swatch")!.GetComponent<Image>()!;
            price = o.FindChild("Price")!.GetComponent<TextLabel>()!;
            o.FindChild("Name")!.GetComponent<TextLabel>()!.Text = look.name;
            if (look.pattern is not null)
            {
                swatch.Sprite = new Sprite(look.pattern);
            }

            button.OnClick += () => shop.Choose(look);
        }

        public Button Button { get; }

        public HeroLook Look { get; }

        public void Show(HeroLooksData data, Color colour)
        {
            var owned = data.Owns(Look);
            var isWorn = data.Worn(Look.part) == Look.id || (Look.part == LookPart.Colour && string.IsNullOrEmpty(data.colour) && Look.price == 0);
            price.Text = isWorn && owned ? "WORN" : owned ? "OWNED" : Look.price.ToString(CultureInfo.InvariantCulture) + " coins";
            price.Color = isWorn && owned ? new Color(0.12f, 0.55f, 0.2f) : owned ? new Color(0.2f, 0.3f, 0.5f) : new Color(0.6f, 0.35f, 0f);
            frame.Color = isWorn && owned ? new Color(0.75f, 1f, 0.7f) : Color.White;
            swatch.Color = Look.part switch
            {
                LookPart.Colour => Look.color,
                LookPart.Pattern => colour,
                LookPart.Hat => Look.color,
                _ => Color.White,
            };
        }
    }
}
