using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

using Label = Quorvex.Engine.UI.Label;

/// <summary>
/// One item's tile: locked (the default picture, or the item's own icon as a black silhouette), partly unlocked
/// (a step counter such as "2/3") or owned (its icon, and a toggle that puts the item in use). The tile's toggle
/// raises its value into <see cref="IsSelected"/> (bound in content). Only owned items can be turned on. The look
/// follows the tile's own item's unlocks and its toggle; other changes show at the item's next unlock.
/// </summary>
public class ItemVisual : Behaviour
{
    private static readonly Vector3 s_selectedScale = new(1.1f, 1.1f, 1f);

    public Toggle? toggle;

    public Image? icon;

    public Image? background;

    public Image? shadow;

    /// <summary>Its object is the selection outline.</summary>
    public Image? outline;

    /// <summary>Played when the item gains a step without being owned yet; may be absent.</summary>
    public SimpleAnimation? shardAnimation;

    /// <summary>The step counter; its parent object is shown and hidden with it.</summary>
    public Label? quantity;

    public ItemVisualData? itemVisualData;

    public bool shouldDisplayShadowIcon;

    public bool isSelected;

    private bool _listening;
    private bool _reportedNoData;

    public Item? Item { get; private set; }

    /// <summary>The tile is on: the item is put in use (true) or out of use. Set by the tile's toggle.</summary>
    public bool IsSelected
    {
        get => isSelected;
        set => SetSelected(value);
    }

    public void Init(Item item, bool displayShadowIcon)
    {
        ArgumentNullException.ThrowIfNull(item);
        Item = item;
        SceneObject.Name = item.Name;
        shouldDisplayShadowIcon = displayShadowIcon;
        if (toggle.IsAlive())
        {
            toggle.Group = GetComponentInParent<ToggleGroup>(includeInactive: true);
        }
        else
        {
            Log.Error($"Shop tile '{SceneObject.Path}' has no toggle; its item cannot be put in use from it.", this);
        }
        if (!icon.IsAlive())
        {
            Log.Error($"Shop tile '{SceneObject.Path}' has no icon image; its item's picture is not shown.", this);
        }
        UpdateUI();
        if (item.IsUsed && toggle.IsAlive())
        {
            toggle.IsOn = true;
        }
    }

    /// <summary>Refreshes the tile from its item: colours, picture, input, step counter.</summary>
    public void UpdateUI()
    {
        if (Item is null)
        {
            return;
        }
        var data = itemVisualData;
        if (data is null && !_reportedNoData)
        {
            _reportedNoData = true;
            Log.Error($"Shop tile '{SceneObject.Path}' has no itemVisualData; it keeps its authored colours and pictures.", this);
        }
        var owned = Item.IsMaxedOut;
        if (data is not null)
        {
            Paint(background, data.backgroundColor);
            Paint(shadow, data.shadowColor);
            Paint(outline, data.outlineColor);
        }
        if (icon.IsAlive())
        {
            icon.Sprite = owned || shouldDisplayShadowIcon ? Item.Icon : data is not null ? data.defaultSprite : icon.Sprite;
            icon.Color = owned || !shouldDisplayShadowIcon ? Color.White : Color.Black;
            icon.SetVerticesDirty();
        }
        if (toggle.IsAlive())
        {
            toggle.Interactable = owned;
        }
        if (quantity.IsAlive())
        {
            var counter = quantity.Transform.Parent?.SceneObject ?? quantity.SceneObject;
            if (owned || Item.MaxAmount <= 1)
            {
                counter.SetActive(false);
            }
            else
            {
                counter.SetActive(true);
                quantity.Text = Item.Amount.ToString(CultureInfo.CurrentCulture) + "/" + Item.MaxAmount.ToString(CultureInfo.CurrentCulture);
                quantity.SetAllDirty();
            }
        }
    }

    /// <summary>Shows the selection outline and the larger scale while <paramref name="isOn"/>.</summary>
    public void UpdateTileDisplay(bool isOn)
    {
        if (outline.IsAlive())
        {
            outline.SceneObject.SetActive(isOn);
        }
        Transform.LocalScale = isOn ? s_selectedScale : Vector3.One;
    }

    protected override void Start()
    {
        if (!_listening)
        {
            _listening = true;
            Shop.itemUnlocked += OnItemUnlocked;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Shop.itemUnlocked -= OnItemUnlocked;
        }
    }

    private void OnItemUnlocked(Item item, bool autoSelect)
    {
        if (!ReferenceEquals(item, Item) || IsDestroyed)
        {
            return;
        }
        UpdateUI();
        if (!item.IsMaxedOut)
        {
            if (shardAnimation.IsAlive() && shardAnimation.IsActiveAndEnabled)
            {
                PlayShards(shardAnimation);
            }
        }
        else if (autoSelect && toggle.IsAlive())
        {
            toggle.IsOn = true;
        }
    }

    private void SetSelected(bool value)
    {
        if (value == isSelected || Item is null)
        {
            return;
        }
        if (value && !Item.IsMaxedOut)
        {
            // Only an owned item goes in use: a group that must keep one toggle on may turn a locked tile on.
            Log.Warning($"Shop tile '{SceneObject.Path}': '{Item.Name}' is not owned, so it is not put in use.", this);
            if (toggle.IsAlive())
            {
                if (toggle.Group.IsAlive())
                {
                    toggle.Group.SetAllTogglesOff(notify: false);
                }
                else
                {
                    toggle.SetIsOnWithoutNotify(false);
                }
            }
            UpdateTileDisplay(false);
            return;
        }
        isSelected = value;
        Shop.UpdateItemSelectionState(Item, value);
        UpdateTileDisplay(toggle.IsAlive() ? toggle.IsOn : value);
    }

    private static void PlayShards(SimpleAnimation animation)
    {
        var clip = animation.DefaultClip.IsAlive() ? animation.DefaultClip : animation.Clips.Find(c => c.IsAlive());
        if (clip is not null)
        {
            animation.Play(clip.Name);
        }
    }

    private static void Paint(Image? image, Color color)
    {
        if (image.IsAlive())
        {
            image.Color = color;
        }
    }
}
