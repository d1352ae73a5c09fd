using Quorvex.Engine;

namespace Ostrel.Shop.Demo;

/// <summary>
/// The plain example host: links four pages by tags and initialises the shop when it starts. It attaches no
/// money hooks. It starts before the demo components that read the shop.
/// </summary>
[ExecutionOrder(c_ExecutionOrder)]
public class ManagerExample : Behaviour
{
    public const int c_ExecutionOrder = -50;

    public ShopStructureAsset? structure;
    public Items? itemList;
    public List<FakePlayer> players = [];

    private bool _listening;

    protected override void Start()
    {
        Shop.selectionChanged += OnItemSelectionChanged;
        _listening = true;
        if (structure is null || itemList is null)
        {
            Log.Error($"{SceneObject.Path}: the example host needs its structure and item list; the shop is not initialised.", this);
            return;
        }
        Shop.Initialize(structure.shopStructure, ShopHostLinks.ByTags(itemList.items, ShopHostLinks.s_FourPages));
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Shop.selectionChanged -= OnItemSelectionChanged;
        }
    }

    public void OnItemSelectionChanged(Item item, bool isSelected) => ShopHostLinks.ShowOnPlayers(players, item, isSelected);
}
