/*
 * Shows one pet in a list row and carries out the presses on it. The list renderer calls SetName,
 * then SetIndex, which decides whether the row is an owned pet or the hire offer, then
 * RefreshItem, which fills the texts from that choice. Level-ups and advances are decided by
 * PlayerDate and repaint the row on success, while a hire is checked and paid here and announced
 * by event. SetIndex sets the pet, the index and the owned flag together, and the press handlers
 * rely on the three matching.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>One row of the pets tab: an owned pet with its level button, or the next pet to hire.</summary>
public sealed class PetItem : GComponent
{
    private PetBase? _basePetClass;
    private Main? _main;
    private int _index;
    /// <summary>
    /// True for an owned pet, false for the hire offer. The upgrade handlers return unless it is
    /// true, and BuyBtn returns unless it is false.
    /// </summary>
    private bool _isShowInfo;

    private GTextField _nameText = null!;
    private GTextField _levelText = null!;
    private GTextField _levelUpText = null!;
    private GTextField _attr1 = null!;
    private GTextField _attr2 = null!;
    private GTextField _attr1Next = null!;
    private GTextField _attr2Next = null!;
    private GTextField _getPetNeedText = null!;
    private GTextField _upNeedDiamondText = null!;
    private GTextField _getPetText = null!;
    private GTextField _attrNextStr = null!;
    private GLoader _iconGLoader = null!;
    private Controller _showController = null!;
    private GButton _upBtn = null!;
    private GButton _buyBtn = null!;

    protected override void OnConstruct()
    {
        _nameText = GetChild<GTextField>("name");
        _levelText = GetChild<GTextField>("level");
        _levelUpText = GetChild<GTextField>("levelUp");
        _attr1 = GetChild<GTextField>("attr1");
        _attr2 = GetChild<GTextField>("attr2");
        _attr1Next = GetChild<GTextField>("attr1Next");
        _attr2Next = GetChild<GTextField>("attr2Next");
        _getPetNeedText = GetChild<GTextField>("getPetNeedText");
        _upNeedDiamondText = GetChild<GTextField>("upNeedDiamondText");
        _getPetText = GetChild<GTextField>("getPetText");
        _attrNextStr = GetChild<GTextField>("attrNextStr");
        _iconGLoader = GetChild<GLoader>("icon");
        _showController = GetController("c1")!;
        _upBtn = GetChild<GButton>("n3");
        _buyBtn = GetChild<GButton>("getPetBtn");
        // Handlers are attached here and not in SetIndex, which can run again on the same row;
        // attaching there would make one press act several times.
        _upBtn.Clicked += _ => UpPetBtn();
        _buyBtn.Clicked += _ => BuyBtn();
    }

    public void SetMain(Main? main) => _main = main;

    public void SetName(string text) => _nameText.Text = text;

    public void SetIndex(int index)
    {
        _index = index;
        var pd = PlayerDate.Instance;
        var owned = pd.GetPetList();
        // With 3 pets owned, rows 0 to 2 show them and row 3 offers the first pet of the buy list.
        _isShowInfo = index < owned.Count;
        _basePetClass = _isShowInfo ? owned[index] : pd.GetBuyPetList().FirstOrDefault();
        _showController.SelectedIndex = _isShowInfo ? 0 : 1;
        // The picture follows the row's position, not the pet's own Icon number.
        _iconGLoader.Url = ResourcePaths.PetIcon(index);
    }

    public void RefreshItem()
    {
        var pet = _basePetClass;
        // There is no pet when the index is past the owned ones and the buy list is empty; the row
        // then keeps whatever texts it had.
        if (pet == null) return;
        var pd = PlayerDate.Instance;
        var tables = pd.Tables;
        // Row k gives the price of the coming step, and k + 1 the bonus values that step leads to.
        var k = PlayerDate.PetRow(pet);
        _buyBtn.Title = Texts.Lang(195);
        _getPetText.Text = Texts.Lang(195);
        _attrNextStr.Text = Texts.Lang(209);
        _upNeedDiamondText.Text = NumToStringUtils.Price(tables.PetNeedDiamond(k));
        SetLevelTexts(pet);
        _getPetNeedText.Text = NumToStringUtils.Price(pet.CostDiamond_GuYong);
        SetTemplate(_attr1, pd.GetPetAttStr(pet.AttrType1), GearScreens.Fmt(pet.Attr1));
        SetTemplate(_attr2, pd.GetPetAttStr(pet.AttrType2), GearScreens.Fmt(pet.Attr2));
        // Built from the fields themselves, so SetName and both bonus lines above must come first.
        _iconGLoader.Tooltip = _nameText.Text + "\n" + _attr1.Text + "\n" + _attr2.Text;
        SetTemplate(_attr1Next, pd.GetPetAttStr(pet.AttrType1), NextValue(pet.AttrType1, pet.Attr1, pet.AttrNext1, k + 1));
        SetTemplate(_attr2Next, pd.GetPetAttStr(pet.AttrType2), NextValue(pet.AttrType2, pet.Attr2, pet.AttrNext2, k + 1));
        // Below PetMax the button offers a level; at PetMax it offers the advance while LVUp is
        // under 19, and after that shows the finished text.
        _upBtn.Title = pet.LV >= PlayerDate.PetMax
            ? Texts.Lang(pet.LVUp < 19 ? 212 : 213)
            : Texts.Lang(138);
        Shade();
    }

    /// <summary>What the diamonds do not pay is drawn grayed; a press still answers with the amounts.</summary>
    public void Shade()
    {
        var pet = _basePetClass;
        if (pet == null) return;
        var pd = PlayerDate.Instance;
        // A finished pet has nothing left to pay for, so its button is not grayed however few
        // diamonds there are.
        var topped = pet.LV >= PlayerDate.PetMax && pet.LVUp >= 19;
        _upBtn.Grayed = !topped && pd.PetNeedDiamond(pet) > pd.Diamond;
        _buyBtn.Grayed = pd.Diamond < pet.CostDiamond_GuYong;
    }

    // The preview of the next step; at level 40 the next row is the next tier's first, so it shows the advance.
    private static string NextValue(int kind, double value, int next, int nextRow)
    {
        var tables = PlayerDate.Instance.Tables;
        // Weapon and CritAtk come straight from the table row, so value and next count only for
        // the other kinds: a Gold bonus of 2 with step 1 previews 3.
        return (PetType)kind switch
        {
            PetType.Weapon => GearScreens.Fmt(tables.PetUpAtk(nextRow)),
            PetType.CritAtk => GearScreens.Fmt(tables.PetUpCritAtk(nextRow)),
            _ => NumToStringUtils.Stat(value + next),
        };
    }

    private static void SetTemplate(GTextField field, string template, string num)
    {
        // The template goes in first, then its "num" variable is filled and flushed to the field.
        field.Text = template;
        field.SetVar("num", num).FlushVars();
    }

    private void SetLevelTexts(PetBase pet)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        SetTemplate(_levelText, Texts.Lang(210), pet.LV.ToString(inv));
        SetTemplate(_levelUpText, Texts.Lang(211), pet.LVUp.ToString(inv));
    }

    public void UpPetBtn()
    {
        var pet = _basePetClass;
        if (pet == null || !_isShowInfo) return;
        var pd = PlayerDate.Instance;
        // At PetMax a press no longer levels: it either reports the end or leads to the advance
        // dialog.
        if (pet.LV >= PlayerDate.PetMax)
        {
            if (pet.LVUp >= 19)
            {
                _upBtn.Title = Texts.Lang(213);
                return;
            }
            _upBtn.Title = Texts.Lang(212);
            if (pd.PetNeedDiamond(pet) <= pd.Diamond)
            {
                // Nothing is spent yet. The dialog runs LeveUpConfirm only when its confirm button
                // is pressed, and enables that button only if PetCanAdvance agrees.
                var dialog = new PetUpView { Callback = LeveUpConfirm, Index = _index };
                dialog.CreateView();
            }
            else
            {
                GearScreens.NotEnoughDiamonds(pd.PetNeedDiamond(pet));
            }
            return;
        }
        if (!pd.PetLevelUp(_index))
        {
            // A refused level-up gets a message only when diamonds are short; any other refusal
            // leaves the row silently unchanged.
            if (pd.PetNeedDiamond(pet) > pd.Diamond) GearScreens.NotEnoughDiamonds(pd.PetNeedDiamond(pet));
            return;
        }
        AfterStep(pet);
    }

    /// <summary>The advance, called back by the confirmation dialog.</summary>
    public void LeveUpConfirm()
    {
        var pet = _basePetClass;
        if (pet == null || !_isShowInfo) return;
        // PetAdvance has the final say, so a refusal at this point leaves the texts alone and
        // plays no sound.
        if (!PlayerDate.Instance.PetAdvance(_index)) return;
        AfterStep(pet);
    }

    /// <summary>
    /// Runs only after a successful step. RefreshItem also renews the previews, the button title
    /// and the graying, which all depend on the new level.
    /// </summary>
    private void AfterStep(PetBase pet)
    {
        _upNeedDiamondText.Text = NumToStringUtils.Price(PlayerDate.Instance.PetNeedDiamond(pet));
        SetLevelTexts(pet);
        RefreshItem();
        GearScreens.PlayUpgradeSound();
    }

    public void BuyBtn()
    {
        var pet = _basePetClass;
        if (pet == null || _isShowInfo) return;
        var pd = PlayerDate.Instance;
        // Having exactly the price is enough: 300 diamonds hire a pet that costs 300.
        if (pd.Diamond < pet.CostDiamond_GuYong)
        {
            GearScreens.NotEnoughDiamonds(pet.CostDiamond_GuYong);
            return;
        }
        GearScreens.PlayUpgradeSound();
        // The price is taken before the pet is added, and attack is recomputed only once the pet
        // is in.
        pd.Diamond -= pet.CostDiamond_GuYong;
        pd.BuyPet(_index);
        pd.RefreshAtk();
        // PetView listens to this event and shades its rows again, since the remaining diamonds
        // may no longer cover their prices.
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
    }
}
