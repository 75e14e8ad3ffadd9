using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;

namespace Ombrel.Game.Core;

/// <summary>
/// The board manager: owns the unit templates, the board cells, the player's units and the enemies, the two
/// shop prices and their buttons, and every way a unit comes onto the board (bought, placed free, re-created
/// from the saved game, merged).
/// </summary>
public sealed partial class OmbrelGameManager : Component, IFrameTick, IWired
{
    /// <summary>The current run's board (<see cref="GameRun"/>).</summary>
    public static OmbrelGameManager instance
    {
        get => GameRun.CurrentOrNone?.board!;
        set => GameRun.Current.board = value;
    }

    /// <summary>Levels won in a row in this app run.</summary>
    public static int continuesWin
    {
        get => GameRun.Current.continuesWin;
        set => GameRun.Current.continuesWin = value;
    }

    /// <summary>Which kind the next cash bonus gives: true = soldier.</summary>
    public static bool ishuman
    {
        get => GameRun.Current.ishuman;
        set => GameRun.Current.ishuman = value;
    }

    public Template[] animals = [];
    public Template[] men = [];
    public Template hitParticles = null!;
    public Template levelUpParticles = null!;
    public Node[] gridBoxes = [];
    public float dinoStartingPrice = GameContent.DinoStartingPrice;
    public float manStartingPrice = GameContent.ManStartingPrice;
    public float earnedMoneyCounter;
    public int sessionNumber = 1;
    public UiText failEarnedMoneyText = null!;
    public UiText winEarnedMoneyText = null!;
    public bool isFighting;
    public List<Node> players = new();
    public List<Node> enemies = new();
    public Template mergeEffect = null!;
    public Node dinoBuyBtnPrice = null!;
    public Node dinoBuyBtnAd = null!;
    public Node manBuyBtnPrice = null!;
    public Node manBuyBtnAd = null!;
    public UiText dinoPriceText = null!;
    public UiText manPriceText = null!;
    public Animator scaleUpDownDinoBtnAnimator = null!;
    public Animator scaleUpDownManAnimator = null!;
    public Node tutorial = null!;
    public Node newCharachterUnlockedPanal = null!;

    /// <summary>The unlock panel's card and its caption, set to the unit level just reached.</summary>
    public UiImage newCharachterUnlockedCard = null!;
    public UiText newCharachterUnlockedCaption = null!;
    public Sprite[] charCards = [];
    public Sprite[] heroCards = [];
    public AudioClip battleBackGround = null!;
    public int firstLogin;
    public bool squadUpgraded;
    public int dinoLevelNumber = 1;
    public int heroLevelNumber;
    public float money;
    public AudioSource? mainCamAudioSource;

    /// <summary>Dinosaurs bought and merges made since this level loaded: the tutorial's hints go when their action is done.</summary>
    public int DinosaursBought { get; private set; }

    public int Merges { get; private set; }

    /// <summary>A merge was made on the board (called by the unit that was dropped).</summary>
    public void CountMerge() => Merges++;

    Engine.Storage.IPreferenceStore Prefs => World.Prefs;

    public void Wire(WiringCheck check)
    {
        check.RequireAll(animals, nameof(animals));
        check.RequireAll(men, nameof(men));
        check.Require(hitParticles, nameof(hitParticles));
        check.Require(levelUpParticles, nameof(levelUpParticles));
        check.RequireAll(gridBoxes, nameof(gridBoxes));
        check.Require(failEarnedMoneyText, nameof(failEarnedMoneyText));
        check.Require(winEarnedMoneyText, nameof(winEarnedMoneyText));
        check.Require(mergeEffect, nameof(mergeEffect));
        check.Require(dinoBuyBtnPrice, nameof(dinoBuyBtnPrice));
        check.Require(dinoBuyBtnAd, nameof(dinoBuyBtnAd));
        check.Require(manBuyBtnPrice, nameof(manBuyBtnPrice));
        check.Require(manBuyBtnAd, nameof(manBuyBtnAd));
        check.Require(dinoPriceText, nameof(dinoPriceText));
        check.Require(manPriceText, nameof(manPriceText));
        check.Require(scaleUpDownDinoBtnAnimator, nameof(scaleUpDownDinoBtnAnimator));
        check.Require(scaleUpDownManAnimator, nameof(scaleUpDownManAnimator));
        check.Require(tutorial, nameof(tutorial));
        check.Require(newCharachterUnlockedPanal, nameof(newCharachterUnlockedPanal));
        check.Require(newCharachterUnlockedCard, nameof(newCharachterUnlockedCard));
        check.Require(newCharachterUnlockedCaption, nameof(newCharachterUnlockedCaption));
        check.RequireAll(charCards, nameof(charCards));
        check.RequireAll(heroCards, nameof(heroCards));
        check.Require(battleBackGround, nameof(battleBackGround));
    }

    protected override void OnCreate()
    {
        WiringCheck.Verify(this);
        GameRun.Of(World).board = this;
        sessionNumber = Prefs.GetInt(SaveKeys.SessionNumber, sessionNumber);
        players = new List<Node>();
    }

    protected override void OnStart()
    {
        dinoStartingPrice = SavedMoney.ReadPrice(World, SaveKeys.DinoPrice, dinoStartingPrice);
        manStartingPrice = SavedMoney.ReadPrice(World, SaveKeys.ManPrice, manStartingPrice);
        MoneyText.Show(dinoPriceText, dinoStartingPrice);
        MoneyText.Show(manPriceText, manStartingPrice);
        dinoLevelNumber = Prefs.GetInt(SaveKeys.CurrentDinoNumber, 1);
        heroLevelNumber = Prefs.GetInt(SaveKeys.CurrentHeroNumber, 1);

        // First-start sequence: the hints show on the first two starts, and on the third while no dinosaur
        // of level 2 or more was ever made.
        firstLogin = Prefs.GetInt(SaveKeys.FirstLogin, 0);
        switch (firstLogin)
        {
            case 0:
                SavedMoney.Write(World, GameContent.FirstStartMoney);
                tutorial.SetActive(true);
                SpawnAnimalButton();
                // Bought with the first start's money, not by the player: the buying hint waits for their own.
                DinosaursBought = 0;
                Prefs.SetInt(SaveKeys.FirstLogin, 1);
                break;
            case 1:
                tutorial.SetActive(true);
                Prefs.SetInt(SaveKeys.FirstLogin, 2);
                break;
            case 2:
                if (Prefs.GetInt(SaveKeys.CurrentDinoNumber, 1) == 1)
                {
                    tutorial.SetActive(true);
                }
                Prefs.SetInt(SaveKeys.FirstLogin, 3);
                break;
        }

        GameManager.instance.RefreshMoney();
        mainCamAudioSource = World.MainCamera?.GetComponent<AudioSource>();
    }

    /// <summary>Shop button switching: the price button while the money covers the price, else the ad button.</summary>
    public void Tick()
    {
        if (squadUpgraded)
        {
            return;
        }
        money = SavedMoney.Read(World, dinoStartingPrice);
        var dinoShort = dinoStartingPrice > money;
        dinoBuyBtnPrice.SetActive(!dinoShort);
        dinoBuyBtnAd.SetActive(dinoShort);
        var manShort = manStartingPrice > money;
        manBuyBtnPrice.SetActive(!manShort);
        manBuyBtnAd.SetActive(manShort);
    }

    // ---- buying ----

    public void SpawnAnimalButton()
    {
        scaleUpDownDinoBtnAnimator.Enabled = false;
        if (FirstFreeCell() is { } cell)
        {
            SpawnAnimal(1, cell, false, false);
        }
        else
        {
            Toast.Say(Toast.BoardFull);
        }
    }

    public void SpawnManButton()
    {
        scaleUpDownManAnimator.Enabled = false;
        if (FirstFreeCell() is { } cell)
        {
            SpawnMan(1, cell, false, false);
        }
        else
        {
            Toast.Say(Toast.BoardFull);
        }
    }

    public PlayerUnit? SpawnAnimal(int number, Node box, bool merged, bool purchased) => Spawn(UnitKind.Dinosaur, number, box, merged, purchased);

    public PlayerUnit? SpawnMan(int number, Node box, bool merged, bool purchased) => Spawn(UnitKind.Soldier, number, box, merged, purchased);

    /// <summary>Puts a unit of a kind and level at a cell: merged, re-created into a given cell, or paid for. Returns the unit made, or null when none was.</summary>
    PlayerUnit? Spawn(UnitKind kind, int number, Node box, bool merged, bool purchased)
    {
        var templates = TemplatesOf(kind);
        if (number <= 0 || number > templates.Length)
        {
            return null;
        }
        var template = templates[number - 1];
        if (merged)
        {
            if (number > HighestLevel(kind))
            {
                newCharachterUnlockedPanal.SetActive(true);
                var cards = kind == UnitKind.Dinosaur ? charCards : heroCards;
                if (number - 1 < cards.Length)
                {
                    newCharachterUnlockedCard.Sprite = cards[number - 1];
                }
                newCharachterUnlockedCaption.Text = UnitTemplates.CardCaption(kind, number);
                Prefs.SetInt(kind == UnitKind.Dinosaur ? SaveKeys.CurrentDinoNumber : SaveKeys.CurrentHeroNumber, number);
                SetHighestLevel(kind, number);
            }
            var unit = World.Instantiate(template, box.Position, System.Numerics.Quaternion.Identity);
            var record = unit.GetComponent<PlayerUnit>()!;
            record.afterMerge = true;
            record.closestPosition = box;
            var effect = World.Instantiate(mergeEffect, unit.Position + new System.Numerics.Vector3(0f, GameContent.MergeEffectRise, 0f), System.Numerics.Quaternion.Identity);
            World.Destroy(effect, GameContent.MergeEffectTime);
            AssignIndexes();
            return record;
        }
        if (purchased)
        {
            var unit = World.Instantiate(template, box.Position, System.Numerics.Quaternion.Identity);
            var record = unit.GetComponent<PlayerUnit>()!;
            record.closestPosition = box;
            record.purchased = true;
            return record;
        }

        // Paid: the unit takes the first free cell at its own start, which is the cell the buy button found.
        var price = PriceOf(kind);
        var cash = SavedMoney.Read(World, price);
        if (cash < price || FirstFreeCell() == null)
        {
            return null;
        }
        var newcomer = World.Instantiate(template, box.Position, System.Numerics.Quaternion.Identity).GetComponent<PlayerUnit>();
        if (newcomer != null)
        {
            // The cell its key is written under is the one it will stand in.
            newcomer.closestPosition = box;
            arriving.Add(newcomer);
        }
        Prefs.SetInt(CellKey(kind, box), number);
        SavedMoney.Write(World, cash - price);
        RaisePrice(kind);
        if (kind == UnitKind.Dinosaur)
        {
            DinosaursBought++;
        }
        return newcomer;
    }

    public void SetDinoPrice() => RaisePrice(UnitKind.Dinosaur);

    public void SetManPrice() => RaisePrice(UnitKind.Soldier);

    void RaisePrice(UnitKind kind)
    {
        var dino = kind == UnitKind.Dinosaur;
        var key = dino ? SaveKeys.DinoPrice : SaveKeys.ManPrice;
        var old = PriceOf(kind);
        Prefs.SetFloat(key, SavedMoney.Product(old, GameContent.PriceFactor));
        var price = SavedMoney.ReadPrice(World, key, old);
        if (dino)
        {
            dinoStartingPrice = price;
            MoneyText.Show(dinoPriceText, price);
        }
        else
        {
            manStartingPrice = price;
            MoneyText.Show(manPriceText, price);
        }
        var cash = SavedMoney.Read(World, price);
        MoneyText.Show(GameManager.instance.moneyText, cash);
        if (price > cash)
        {
            (dino ? dinoBuyBtnPrice : manBuyBtnPrice).SetActive(false);
            (dino ? dinoBuyBtnAd : manBuyBtnAd).SetActive(true);
        }
    }

    /// <summary>Sets each unit's index to its position in <see cref="players"/>.</summary>
    public void AssignIndexes()
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].GetComponent<DragAndDrop>() is { } dino)
            {
                dino.indexNumber = i;
            }
            else if (players[i].GetComponent<DragAndDropMan>() is { } man)
            {
                man.indexNumber = i;
            }
        }
    }

    // ---- free placement ----

    public void SpawnAnimalButtonOnBonus()
    {
        scaleUpDownDinoBtnAnimator.Enabled = false;
        if (FirstFreeCell() is { } cell)
        {
            SpawnAnimalOnBonus(1, cell, false, false);
        }
    }

    public void SpawnManButtonOnBonus()
    {
        scaleUpDownManAnimator.Enabled = false;
        if (FirstFreeCell() is { } cell)
        {
            SpawnManOnBonus(1, cell, false, false);
        }
    }

    public void SpawnAnimalOnBonus(int number, Node box, bool merged, bool purchased) => PlaceFree(UnitKind.Dinosaur, number, box);

    public void SpawnManOnBonus(int number, Node box, bool merged, bool purchased) => PlaceFree(UnitKind.Soldier, number, box);

    /// <summary>A unit for nothing: no money taken, no price change. The flags of the regular spawns are ignored.</summary>
    void PlaceFree(UnitKind kind, int number, Node box)
    {
        var templates = TemplatesOf(kind);
        if (number <= 0 || number > templates.Length || FirstFreeCell() == null)
        {
            return;
        }
        World.Instantiate(templates[number - 1], box.Position, System.Numerics.Quaternion.Identity);
        Prefs.SetInt(CellKey(kind, box), number);
    }

    // ---- shop money for an ad ----

    public void SpawnAnimalWithRewardedAd() => RequestShopReward(SpawnAnimalReward);

    public void SpawnManWithRewardedAd() => RequestShopReward(SpawnManReward);

    /// <summary>
    /// The shop's video offer pays money for a unit: with every cell taken there is nowhere to put one, so the
    /// player is told the board is full instead of being shown a video.
    /// </summary>
    void RequestShopReward(Action reward)
    {
        if (FirstFreeCell() == null)
        {
            Toast.Say(Toast.BoardFull);
            return;
        }
        RewardedOffer.Request(reward);
    }

    /// <summary>Shop money of the dearer kind without a video; equal prices give the soldier's.</summary>
    public void SpawnAnimelOnStart()
    {
        if (dinoStartingPrice > manStartingPrice)
        {
            SpawnAnimalReward();
        }
        else
        {
            SpawnManReward();
        }
    }

    void SpawnAnimalReward() => PayShopReward(UnitKind.Dinosaur, scaleUpDownDinoBtnAnimator);

    void SpawnManReward() => PayShopReward(UnitKind.Soldier, scaleUpDownManAnimator);

    /// <summary>What a shop video pays for a kind: 1.1 times its current price. Its button shows this amount.</summary>
    public float ShopReward(UnitKind kind) => SavedMoney.Product(PriceOf(kind), GameContent.RewardFactor);

    /// <summary>Pays the kind's shop reward and sets its buy button pulsing until the next purchase of that kind.</summary>
    void PayShopReward(UnitKind kind, Animator pulse)
    {
        SavedMoney.Add(World, ShopReward(kind));
        GameManager.instance.RefreshMoney();
        pulse.Enabled = true;
        Payments.FromButton(pulse.Node);
    }

    // ---- helpers ----

    /// <summary>The first cell in board order whose node has no child.</summary>
    public Node? FirstFreeCell()
    {
        foreach (var cell in gridBoxes)
        {
            if (cell.ChildCount == 0 && !IsClaimed(cell))
            {
                return cell;
            }
        }
        return null;
    }

    /// <summary>
    /// Units bought this frame that have not taken their cell yet (they do at their start). Two purchases in one
    /// frame (a click and a key) must not both be given the same free cell: the second one's key would be written
    /// for the first one's cell and the unit lost at the next load.
    /// </summary>
    internal readonly List<PlayerUnit> arriving = new();

    bool IsClaimed(Node cell)
    {
        foreach (var unit in arriving)
        {
            if (unit.closestPosition == cell)
            {
                return true;
            }
        }
        return false;
    }

    public Template[] TemplatesOf(UnitKind kind) => kind == UnitKind.Dinosaur ? animals : men;

    float PriceOf(UnitKind kind) => kind == UnitKind.Dinosaur ? dinoStartingPrice : manStartingPrice;

    int HighestLevel(UnitKind kind) => kind == UnitKind.Dinosaur ? dinoLevelNumber : heroLevelNumber;

    void SetHighestLevel(UnitKind kind, int level)
    {
        if (kind == UnitKind.Dinosaur)
        {
            dinoLevelNumber = level;
        }
        else
        {
            heroLevelNumber = level;
        }
    }

    public static string CellKey(UnitKind kind, Node cell) => kind == UnitKind.Dinosaur ? cell.Name : SaveKeys.SoldierKey(cell.Name);
}
