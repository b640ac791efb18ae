namespace Tapblade.Game;

public sealed partial class Main
{
    private PetParty? _pets;

    /// <summary>The hired pets beside the hero; null before the screen is built.</summary>
    public PetParty? Pets => _pets;

    private void InitPets()
    {
        if (_mainView.GetChild(PetParty.ComponentName) is not Engine.Ui.GComponent party) return;
        _pets = new PetParty(party, () => _tabController.SelectedIndex = TabPet);
        _pets.Refresh();
    }
}
