using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.Tweening;

namespace Quorvex.Vandrel;

/// <summary>
/// A row or pile of path pieces at precomputed slots. Pieces of another stack move in one every 0.1 s, each on
/// its own short tween into the slot of its index; while that runs both stacks refuse further transfers.
/// Slots, the pieces' placement and the pick zones' source are prepared at creation when content left them out.
/// </summary>
public class KStack3D : Behaviour
{
    public const float c_StepSeconds = 0.1f;
    public const float c_MoveSeconds = 0.1f;
    public const string c_BusyMessage = "KStack3D: a transfer is running, refused: ";
    public const string c_NoSourceMessage = "KStack3D: the source stack is missing, nothing moves: ";
    public const string c_SameStackMessage = "KStack3D: a stack cannot take its own pieces: ";
    public const string c_TooManyMessage = "KStack3D: the source holds more pieces than the slots here, nothing moves: ";
    public const string c_NoSlotsMessage = "KStack3D: no slot positions prepared (set m_IsX, m_IsY or m_IsZ and m_Template), nothing moves: ";
    public const string c_BadSlotMessage = "KStack3D: a slot position is not finite, nothing moves: ";
    public const string c_NoTemplateMessage = "KStack3D: m_Template NULL, no slot positions: ";
    public const string c_PieceGoneMessage = "KStack3D: a piece was destroyed before it moved, skipped: ";
    public const string c_LastPieceGoneMessage = "KStack3D: the last piece was destroyed on its way, completing without it: ";
    public const string c_StoppedMessage = "KStack3D: the transfer stopped, the stack was disabled, destroyed or cleared: ";

    /// <summary>A piece, whose meshes give the slot size.</summary>
    public Template? m_Template;

    public KAudioParam? m_SoundMove;

    /// <summary>Added to every slot position.</summary>
    public Vector3 m_Offset;

    /// <summary>Scale a piece takes in this stack; also scales the slot spacing.</summary>
    public Vector3 m_ScaleWhenMove = Vector3.One;

    /// <summary>Pieces take <see cref="m_Rotation"/>; when false they take the zero rotation.</summary>
    public bool m_ForceChangeRotation = true;

    /// <summary>Local rotation of the pieces, Euler degrees.</summary>
    public Vector3 m_Rotation;

    /// <summary>Number of slots.</summary>
    public int m_Count;

    /// <summary>Gap added between neighbouring slots.</summary>
    public float m_Margin;

    /// <summary>The source stack handed to the pick zones below this stack.</summary>
    public KStack3D? m_StackFrom;

    public bool m_IsX;
    public bool m_IsY;
    public bool m_IsZ;

    public Vector3[]? m_PosArrX = [];
    public Vector3[]? m_PosArrY = [];
    public Vector3[]? m_PosArrZ = [];

    /// <summary>The pieces, by slot; empty entries are none.</summary>
    public Transform?[]? m_TransArr = [];

    /// <summary>Each piece's collider, by slot.</summary>
    public Collider?[]? m_ColliderArr = [];

    [NotAuthored]
    public Transform m_Trans = null!;

    /// <summary>A transfer into or out of this stack is running.</summary>
    [NotAuthored]
    public bool m_IsTransferring;

    private Routine? _transfer;
    private KStack3D? _transferSource;

    protected override void Awake()
    {
        m_Trans = Transform;
        if (NeedsSlots())
        {
            PrepareArrayPos();
            if (HasAnyPiece())
            {
                ReAlignObject(FirstAxis());
            }
        }
        if (m_StackFrom.IsAlive() && HasUnassignedPickZone())
        {
            AssignTriggerPick();
        }
    }

    protected override void OnDisable() => EndTransfer(stopped: true);

    protected override void OnDestroy()
    {
        EndTransfer(stopped: false);
        m_PosArrX = null;
        m_PosArrY = null;
        m_PosArrZ = null;
        m_TransArr = null;
        m_ColliderArr = null;
    }

    /// <summary>Full: the piece array exists, has one entry per slot and its first entry holds a piece.</summary>
    public bool IsContainElements()
        => m_TransArr is not null && m_TransArr.Length == m_Count && m_Count > 0 && m_TransArr[0].IsAlive();

    /// <summary>
    /// Moves every piece of <paramref name="otherStack"/> into this stack, one every 0.1 s, along the first
    /// prepared axis; <paramref name="onComplete"/> runs when the last piece's tween completes. Returns false,
    /// with an error and nothing moved, when either stack is transferring, the source is missing or holds a piece
    /// beyond this stack's slots, or no slots are prepared.
    /// </summary>
    public bool MoveElementsFromOtherStack(KStack3D otherStack, Action? onComplete)
    {
        if (!otherStack.IsAlive())
        {
            Log.Error(c_NoSourceMessage + Name, this);
            return false;
        }
        if (ReferenceEquals(otherStack, this))
        {
            Log.Error(c_SameStackMessage + Name, this);
            return false;
        }
        return MoveAllElementsFrom(otherStack, otherStack.m_TransArr, otherStack.m_ColliderArr, FirstSlots(), onComplete);
    }

    /// <summary>The same with explicit arrays; the arrays' entries are set to none as their pieces move.</summary>
    public bool MoveAllElementsFrom(Transform?[]? transforms, Collider?[]? colliders, Vector3[]? positions, Action? onComplete)
        => MoveAllElementsFrom(null, transforms, colliders, positions, onComplete);

    /// <summary>Enables or disables every collider in <see cref="m_ColliderArr"/>.</summary>
    public void SetEnableColliderArr(bool enable)
    {
        if (m_ColliderArr is null)
        {
            return;
        }
        foreach (var collider in m_ColliderArr)
        {
            if (collider.IsAlive())
            {
                collider.Enabled = enable;
            }
        }
    }

    /// <summary>Destroys every piece still held and drops both arrays; a running transfer into this stack stops.</summary>
    public void Clear()
    {
        if (_transfer is not null)
        {
            StopRoutine(_transfer);
            EndTransfer(stopped: true);
        }
        if (m_TransArr is not null)
        {
            foreach (var piece in m_TransArr)
            {
                if (piece.IsAlive())
                {
                    Destroy(piece.SceneObject);
                }
            }
        }
        m_TransArr = null;
        m_ColliderArr = null;
    }

    /// <summary>
    /// Slot positions along every flagged axis: the step is the template's combined mesh box along the axis,
    /// scaled by <see cref="m_ScaleWhenMove"/>, plus <see cref="m_Margin"/>.
    /// </summary>
    public void PrepareArrayPos()
    {
        m_PosArrX = null;
        m_PosArrY = null;
        m_PosArrZ = null;
        if (m_Template is null)
        {
            Log.Error(c_NoTemplateMessage + Name, this);
            return;
        }
        var box = CombinedBox(m_Template.Root.Transform);
        var count = Math.Max(0, m_Count);
        if (m_IsX)
        {
            m_PosArrX = Slots(Vector3.UnitX, (2f * box.Extents.X * m_ScaleWhenMove.X) + m_Margin, count);
        }
        if (m_IsY)
        {
            m_PosArrY = Slots(Vector3.UnitY, (2f * box.Extents.Y * m_ScaleWhenMove.Y) + m_Margin, count);
        }
        if (m_IsZ)
        {
            m_PosArrZ = Slots(Vector3.UnitZ, (2f * box.Extents.Z * m_ScaleWhenMove.Z) + m_Margin, count);
        }
    }

    /// <summary>Places the held pieces at the slots of the axis named by <paramref name="axis"/> (Z wins over Y, Y over X).</summary>
    public void ReAlignObject(Vector3 axis)
    {
        var slots = axis.X != 0f ? m_PosArrX : axis.Y != 0f ? m_PosArrY : null;
        if (axis.Z != 0f)
        {
            slots = m_PosArrZ;
        }
        if (slots is null || m_TransArr is null)
        {
            return;
        }
        var count = Math.Min(slots.Length, m_TransArr.Length);
        for (var j = 0; j < count; j++)
        {
            var piece = m_TransArr[j];
            if (!piece.IsAlive())
            {
                continue;
            }
            piece.LocalPosition = slots[j] + m_Offset;
            if (m_ForceChangeRotation)
            {
                piece.LocalEulerAngles = m_Rotation;
            }
        }
    }

    /// <summary>Every pick zone below this stack gets its index in order and this stack's <see cref="m_StackFrom"/>.</summary>
    public void AssignTriggerPick()
    {
        var zones = GetComponentsInChildren<KPickPathPart>(includeInactive: true);
        for (var i = 0; i < zones.Length; i++)
        {
            zones[i].m_Index = i;
            zones[i].m_StackPathFrom = m_StackFrom;
        }
    }

    public KAudioParam[] GetSoundCached() => KAudioManager.GetSoundCached();

    /// <summary>Start of a zero box at the origin grown by each child's mesh bounds (in the mesh's own space), recursively.</summary>
    public static Bounds CombinedBox(Transform parent)
    {
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
            {
                box.Encapsulate(mesh.Bounds);
            }
            if (child.ChildCount > 0)
            {
                box.Encapsulate(CombinedBox(child));
            }
        }
        return box;
    }

    private static Vector3[] Slots(Vector3 axis, float step, int count)
    {
        var slots = new Vector3[count];
        for (var j = 0; j < count; j++)
        {
            slots[j] = axis * step * j;
        }
        return slots;
    }

    private bool MoveAllElementsFrom(KStack3D? source, Transform?[]? transforms, Collider?[]? colliders, Vector3[]? positions, Action? onComplete)
    {
        if (m_IsTransferring || (source.IsAlive() && source.m_IsTransferring))
        {
            Log.Error(c_BusyMessage + Name, this);
            return false;
        }
        if (transforms is null)
        {
            Log.Error(c_NoSourceMessage + Name, this);
            return false;
        }
        if (positions is null || positions.Length < m_Count || m_Count <= 0)
        {
            Log.Error(c_NoSlotsMessage + Name, this);
            return false;
        }
        var last = -1;
        for (var i = 0; i < transforms.Length; i++)
        {
            if (transforms[i].IsAlive())
            {
                last = i;
            }
        }
        if (last >= m_Count)
        {
            Log.Error(c_TooManyMessage + Name, this);
            return false;
        }
        for (var i = 0; i <= last; i++)
        {
            var slot = positions[i] + m_Offset;
            if (!float.IsFinite(slot.X) || !float.IsFinite(slot.Y) || !float.IsFinite(slot.Z))
            {
                Log.Error(c_BadSlotMessage + Name, this);
                return false;
            }
        }
        if (last < 0)
        {
            return true;
        }
        m_IsTransferring = true;
        if (source.IsAlive())
        {
            source.m_IsTransferring = true;
            _transferSource = source;
        }
        _transfer = StartRoutine(MoveAll(transforms, colliders, positions, last, onComplete));
        return true;
    }

    private IEnumerator MoveAll(Transform?[] transforms, Collider?[]? colliders, Vector3[] positions, int last, Action? onComplete)
    {
        var n = transforms.Length;
        Sequence? lastMove = null;
        var completed = false;
        for (var i = 0; i < n && i <= last; i++)
        {
            var piece = transforms[i];
            var collider = colliders is not null && i < colliders.Length ? colliders[i] : null;
            if (!piece.IsAlive())
            {
                if (piece is not null)
                {
                    Log.Error(c_PieceGoneMessage + Name, this);
                }
                transforms[i] = null;
                if (colliders is not null && i < colliders.Length)
                {
                    colliders[i] = null;
                }
                continue;
            }
            var isLast = i == last;
            var move = MoveOneIn(piece, collider, positions, i, isLast ? () =>
            {
                completed = true;
                onComplete?.Invoke();
            } : null);
            if (isLast)
            {
                lastMove = move;
            }
            transforms[i] = null;
            if (colliders is not null && i < colliders.Length)
            {
                colliders[i] = null;
            }
            yield return Wait.Seconds(c_StepSeconds);
        }
        if (lastMove is not null && lastMove.IsActive)
        {
            yield return Wait.Until(() => !lastMove.IsActive);
        }
        if (!completed && onComplete is not null)
        {
            Log.Error(c_LastPieceGoneMessage + Name, this);
            onComplete();
        }
        _transfer = null;
        EndTransfer(stopped: false);
    }

    private Sequence MoveOneIn(Transform piece, Collider? collider, Vector3[] positions, int slot, Action? onComplete)
    {
        if (m_TransArr is null || m_TransArr.Length == 0)
        {
            m_TransArr = new Transform?[m_Count];
        }
        if (m_ColliderArr is null || m_ColliderArr.Length == 0)
        {
            m_ColliderArr = new Collider?[m_Count];
        }
        if (slot < m_TransArr.Length)
        {
            m_TransArr[slot] = piece;
        }
        if (slot < m_ColliderArr.Length)
        {
            m_ColliderArr[slot] = collider;
        }
        piece.SetParent(m_Trans, keepWorldPlacement: true);
        var rotation = m_ForceChangeRotation ? MathX.FromEuler(m_Rotation) : Quaternion.Identity;
        var sound = m_SoundMove;
        var sequence = Tweens.Sequence().SetTarget(piece);
        sequence.AppendCallback(() => sound?.Play(null))
            .Append(piece.TweenLocalPosition(positions[slot] + m_Offset, c_MoveSeconds))
            .Join(piece.TweenLocalRotation(rotation, c_MoveSeconds))
            .Join(piece.TweenScale(m_ScaleWhenMove, c_MoveSeconds));
        sequence.OnComplete(onComplete);
        return sequence;
    }

    private void EndTransfer(bool stopped)
    {
        if (!m_IsTransferring && _transferSource is null)
        {
            return;
        }
        if (stopped && _transfer is not null)
        {
            Log.Error(c_StoppedMessage + Name, this);
        }
        _transfer = null;
        m_IsTransferring = false;
        if (_transferSource.IsAlive())
        {
            _transferSource.m_IsTransferring = false;
        }
        _transferSource = null;
    }

    private bool NeedsSlots()
        => (m_IsX && (m_PosArrX is null || m_PosArrX.Length < m_Count))
            || (m_IsY && (m_PosArrY is null || m_PosArrY.Length < m_Count))
            || (m_IsZ && (m_PosArrZ is null || m_PosArrZ.Length < m_Count));

    private bool HasAnyPiece()
    {
        if (m_TransArr is null)
        {
            return false;
        }
        foreach (var piece in m_TransArr)
        {
            if (piece.IsAlive())
            {
                return true;
            }
        }
        return false;
    }

    private Vector3 FirstAxis() => m_IsX ? Vector3.UnitX : m_IsY ? Vector3.UnitY : m_IsZ ? Vector3.UnitZ : Vector3.Zero;

    private Vector3[]? FirstSlots() => m_IsX ? m_PosArrX : m_IsY ? m_PosArrY : m_IsZ ? m_PosArrZ : null;

    private bool HasUnassignedPickZone()
    {
        foreach (var zone in GetComponentsInChildren<KPickPathPart>(includeInactive: true))
        {
            if (!zone.m_StackPathFrom.IsAlive())
            {
                return true;
            }
        }
        return false;
    }
}
