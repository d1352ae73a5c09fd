/*
 * Turns the shop's selection events into a picture of the selected item. Show and Start both
 * subscribe through Listen, so selections keep arriving while the object is hidden, until
 * OnDestroy. OnSelectionChanged filters each one and hands it to ShowUnique or ShowOwnPreview,
 * which place the model, frame the camera on it and start the pop if the object is active. The
 * pop's callbacks scale whatever previewInstance holds at that moment, so that field,
 * popStartScale and the single timer are the state these steps share.
 */
using Ostrel.Events;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Timer = Ostrel.Events.Timer;

namespace Ostrel.Shop.UI;

/// <summary>
/// The large picture of the selected item. An item with a model is cloned under <see cref="parent3DInstance"/>,
/// which the preview camera draws into the texture <see cref="preview3D"/> shows, framed on the model; an item
/// without one shows its icon in <see cref="preview2D"/>. A new model pops to full size on a publisher timer
/// (from nothing when the preview opens, from 0.8 over 0.6 of <see cref="fadingDuration"/> when it replaces
/// another), and an auto-selected unlock plays the <see cref="props"/> burst. <see cref="uniquePreview3D"/>, when
/// set, is shown for every item instead.
/// </summary>
public class ShopPreview : Behaviour
{
    private const float c_ReplaceScale = 0.8f;
    private const float c_OpenPopSeconds = 0.2f;

    public Transform? parent3DInstance;

    public Image? preview2D;

    public RawImage? preview3D;

    /// <summary>Seconds; 0.6 of it is the pop time when one model replaces another.</summary>
    public float fadingDuration = 1f;

    public SceneObject? uniquePreview3D;

    public ParticleSystem? props;

    /// <summary>
    /// Either a clone this class made and must destroy, or uniquePreview3D itself, which is only
    /// ever deactivated.
    /// </summary>
    public SceneObject? previewInstance;

    /// <summary>
    /// Scale the next model is placed at: 0.8 once a model has been replaced or the unique one
    /// shown, back to zero when a pop stops.
    /// </summary>
    public Vector3 popStartScale = Vector3.Zero;

    public Vector3 popEndScale = Vector3.One;

    public Timer? popTimer;

    /// <summary>
    /// The last selection, recorded even when it is null or a locked item that is not drawn, so it
    /// can differ from the picture on screen.
    /// </summary>
    public Item? item;

    /// <summary>Locked items are shown too, as black silhouettes.</summary>
    public bool alwaysDisplayPreview;

    private bool _listening;
    private bool _shown;
    private bool _reportedNoParent;
    private bool _reportedNoCamera;

    /// <summary>
    /// Has to run before Show, whose first selection already reads the flag.
    /// </summary>
    public void Init(bool displayShadowPreview) => alwaysDisplayPreview = displayShadowPreview;

    /// <summary>Opens the preview on <paramref name="itemToDisplay"/> (the category's item in use; may be none).</summary>
    public void Show(Item? itemToDisplay)
    {
        _shown = true;
        Listen();
        // A model left from before the preview was hidden is dropped here, so the selection below
        // finds no instance to replace and builds or reactivates one. The unique object is only
        // forgotten, not destroyed, because it is needed again.
        if (!IsActiveAndEnabled)
        {
            if (!ReferenceEquals(previewInstance, uniquePreview3D) && previewInstance.IsAlive())
            {
                previewInstance.SetActive(false);
                Destroy(previewInstance);
            }
            previewInstance = null;
        }
        SceneObject.SetActive(true);
        OnSelectionChanged(itemToDisplay, true);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        // Deactivated on its own, since nothing here makes it a child of this object.
        if (uniquePreview3D.IsAlive())
        {
            uniquePreview3D.SetActive(false);
        }
    }

    protected override void Start()
    {
        Listen();
        EnsureTimer();
        // Show may come before Start; without this check Start would close a preview that was just
        // opened.
        if (!_shown)
        {
            Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Shop.selectionChanged -= OnSelectionChanged;
            Shop.itemUnlocked -= OnItemUnlocked;
        }
        if (popTimer is not null)
        {
            popTimer.Dispose();
            // No further tick will finish the pop, so a model that is still alive is put at its
            // end scale.
            if (previewInstance.IsAlive())
            {
                previewInstance.Transform.LocalScale = popEndScale;
            }
        }
    }

    private void Listen()
    {
        if (!_listening)
        {
            _listening = true;
            Shop.selectionChanged += OnSelectionChanged;
            Shop.itemUnlocked += OnItemUnlocked;
        }
    }

    /// <summary>
    /// Created on first use because a selection can need the timer before Start has run.
    /// </summary>
    private Timer EnsureTimer() => popTimer ??= new Timer(c_OpenPopSeconds, 0f, 0f, false, 0);

    private void OnItemUnlocked(Item unlocked, bool autoSelect)
    {
        if (autoSelect && props is { IsDestroyed: false })
        {
            props.Play();
        }
    }

    private void OnSelectionChanged(Item? selected, bool isSelected)
    {
        // Deselections are ignored. A null or undrawn locked selection is recorded below but
        // leaves the earlier picture in place.
        if (!isSelected || IsDestroyed)
        {
            return;
        }
        item = selected;
        if (selected is null)
        {
            return;
        }
        if (!selected.IsMaxedOut && !alwaysDisplayPreview)
        {
            return;
        }
        if (uniquePreview3D.IsAlive())
        {
            // The unique object is set up once per opening; later selections find it alive and
            // change only the item.
            if (!previewInstance.IsAlive())
            {
                ShowUnique(uniquePreview3D);
            }
            return;
        }
        ShowOwnPreview(selected);
    }

    private void ShowUnique(SceneObject unique)
    {
        unique.SetActive(true);
        previewInstance = unique;
        popStartScale = new Vector3(c_ReplaceScale);
        if (preview3D.IsAlive())
        {
            preview3D.SceneObject.SetActive(true);
            if (alwaysDisplayPreview)
            {
                preview3D.Color = Color.Black;
            }
        }
        if (preview2D.IsAlive())
        {
            preview2D.SceneObject.SetActive(false);
        }
        Place(unique);
        if (IsActiveAndEnabled)
        {
            // Passing the timer its own duration leaves the pop time unchanged.
            StartPop(EnsureTimer().duration);
        }
    }

    private void ShowOwnPreview(Item shown)
    {
        var popSeconds = 0f;
        // Replacing a live model shortens the growth: with fadingDuration 1 the pop takes 0.6
        // seconds and starts at 0.8. With nothing to replace, popSeconds stays 0 and StartPop
        // keeps the timer's duration.
        if (previewInstance.IsAlive())
        {
            previewInstance.SetActive(false);
            Destroy(previewInstance);
            previewInstance = null;
            popSeconds = fadingDuration * 0.6f;
            popStartScale = new Vector3(c_ReplaceScale);
        }
        var model = shown.Preview3D;
        if (model is not null && !parent3DInstance.IsAlive())
        {
            if (!_reportedNoParent)
            {
                _reportedNoParent = true;
                Log.Error($"Shop preview '{SceneObject.Path}' has no parent3DInstance; models are shown as icons.", this);
            }
            model = null;
        }
        // At most one of the two images is shown. The icon also stands in when there is a model
        // but no preview3D to show it.
        var show3D = model is not null && preview3D.IsAlive();
        var show2D = !show3D && preview2D.IsAlive();
        // A locked item gets here only with alwaysDisplayPreview on and is tinted (0, 0, 0, 1):
        // black, but opaque, so its outline stays visible.
        var c = shown.IsMaxedOut || !alwaysDisplayPreview ? 1f : 0f;
        var tint = new Color(c, c, c, 1f);
        if (preview3D.IsAlive())
        {
            preview3D.SceneObject.SetActive(show3D);
            preview3D.Color = tint;
        }
        if (preview2D.IsAlive())
        {
            preview2D.SceneObject.SetActive(show2D);
            preview2D.Color = tint;
        }
        if (show3D)
        {
            var instance = Instantiate(model!, parent3DInstance);
            previewInstance = instance;
            Place(instance);
            // Equal scales need no pop, as Place has already set the final size. While hidden, the
            // model waits at its start scale and the next Show discards it.
            if (IsActiveAndEnabled && popStartScale != popEndScale)
            {
                StartPop(popSeconds);
            }
        }
        else if (show2D)
        {
            preview2D!.Sprite = shown.Icon;
            preview2D.SetVerticesDirty();
        }
    }

    private void Place(SceneObject instance)
    {
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalScale = popStartScale;
        Update3DPreview(instance);
    }

    /// <summary>Frames the camera on the instance's renderers, measured at scale 1.</summary>
    private void Update3DPreview(SceneObject instance)
    {
        var transform = instance.Transform;
        var scale = transform.LocalScale;
        // A start scale of zero would shrink the bounds to a point, so the model is measured at
        // full size and the finally block restores its scale, also on the early return.
        transform.LocalScale = Vector3.One;
        try
        {
            if (!FillScreen.cam.IsAlive() && !_reportedNoCamera)
            {
                _reportedNoCamera = true;
                Log.Error($"Shop preview '{SceneObject.Path}': no preview camera with a FillScreen frames the models.", this);
            }
            var renderer = MainRenderer(instance);
            if (renderer is null)
            {
                Log.Warning($"Shop preview: '{instance.Name}' has no renderer to frame the camera on.", this);
                return;
            }
            // Growing from a real renderer's bounds keeps an unrelated empty box out of the
            // result. Only mesh renderers are added after it.
            var bounds = renderer.Bounds;
            foreach (var mesh in instance.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                bounds.Encapsulate(mesh.Bounds);
            }
            FillScreen.RecalculateSize(bounds);
        }
        finally
        {
            transform.LocalScale = scale;
        }
    }

    /// <summary>
    /// Looks on the object itself, then its direct children, then at any depth including inactive
    /// objects; null means there is no renderer at all.
    /// </summary>
    private static Renderer? MainRenderer(SceneObject instance)
    {
        var own = instance.GetComponent<Renderer>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in instance.Transform.Children)
        {
            var found = child.SceneObject.GetComponent<Renderer>();
            if (found is not null)
            {
                return found;
            }
        }
        return instance.GetComponentInChildren<Renderer>(includeInactive: true);
    }

    /// <summary>Starts the pop unless it runs; 0 keeps the timer's duration, a positive time becomes it.</summary>
    private void StartPop(float seconds)
    {
        var timer = EnsureTimer();
        // A pop in progress carries on with the new previewInstance, so a quick second selection
        // neither restarts the timer nor adds the handlers twice.
        if (timer.IsRunning)
        {
            return;
        }
        timer.Ticked += OnPopTick;
        timer.Stopped += OnPopStop;
        timer.Start(seconds);
    }

    private void OnPopTick(Timer timer)
    {
        if (!previewInstance.IsAlive())
        {
            return;
        }
        // Squaring makes the growth start slowly: halfway through, 0.5 gives t = 0.25, so a pop
        // from 0.8 to 1 stands at 0.85.
        var t = Math.Clamp(timer.PastNormalized * timer.PastNormalized, 0f, 1f);
        previewInstance.Transform.LocalScale = popStartScale + ((popEndScale - popStartScale) * t);
    }

    private void OnPopStop(Timer timer)
    {
        if (previewInstance.IsAlive())
        {
            // Sets the exact end scale, whatever the last tick reached.
            previewInstance.Transform.LocalScale = popEndScale;
        }
        timer.Dispose();
        // The next model that replaces nothing grows from zero again.
        popStartScale = Vector3.Zero;
    }
}
