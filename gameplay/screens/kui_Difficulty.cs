using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// The difficulty chooser: four toggles in a radio group, a line describing the choice, and the choice stored
/// under "mDifficultyIndexSave" (default the third). It starts hidden; a control bound in the editor shows it.
/// Nothing else reads the choice.
/// </summary>
public class kui_Difficulty : KUIView
{
    public enum DIFFICULTY
    {
        GHOST_MODE = 0,
        EASY = 1,
        MEDIUM = 2,
        HARD = 3,
    }

    public const string c_DifficultyKey = "mDifficultyIndexSave";
    public const int c_DefaultIndex = 2;
    public const string c_NoRadioGroupMessage = "kui_RadioButtonGroup NULL among the difficulty view's children: ";

    /// <summary>The description of each choice, by index.</summary>
    public static readonly string[] s_Descriptions =
    [
        "You're become invisible",
        "Enemy speed is slow",
        "Enemy speed is normal",
        "Enemy speed is fasted",
    ];

    public static kui_Difficulty s_Instance = null!;

    [NotAuthored]
    public DIFFICULTY mDifficulty = DIFFICULTY.MEDIUM;

    public Label? mTxtDesc;

    [NotAuthored]
    public kui_RadioButtonGroup? mTgDifficulty;

    [NotAuthored]
    public KInt? mDifficultyIndexSave;

    private Action<int>? _onChange;

    /// <summary>Stores any index; 0 to 3 also set the choice and its description.</summary>
    public void OnChangeValueDifficulty(int index)
    {
        if (mDifficultyIndexSave is not null)
        {
            mDifficultyIndexSave.mValue = index;
        }
        if (index < 0 || index >= s_Descriptions.Length)
        {
            return;
        }
        mDifficulty = (DIFFICULTY)index;
        if (mTxtDesc.IsAlive())
        {
            mTxtDesc.Text = s_Descriptions[index];
        }
    }

    /// <summary>Does nothing.</summary>
    public void SetDifficultyTemplate(DIFFICULTY difficulty)
    {
    }

    protected override void OnViewCreated()
    {
        base.OnViewCreated();
        KSingleTone.Create(ref s_Instance, this, false);
    }

    protected override void OnViewStarted()
    {
        base.OnViewStarted();
        mTgDifficulty = GetComponentInChildren<kui_RadioButtonGroup>(includeInactive: true);
        if (mTgDifficulty is null)
        {
            Log.Error(c_NoRadioGroupMessage + SceneObject.Name, this);
        }
        else
        {
            _onChange = OnChangeValueDifficulty;
            mTgDifficulty.mOnChangeValue.AddListener(_onChange);
        }
        mDifficultyIndexSave = new KInt(c_DifficultyKey, c_DefaultIndex);
        var stored = mDifficultyIndexSave.mValue;
        mTgDifficulty?.SetOn(stored);
        OnChangeValueDifficulty(stored);
        HideMe_Simple();
    }

    protected override void OnViewDestroyed()
    {
        base.OnViewDestroyed();
        if (mTgDifficulty.IsAlive() && _onChange is not null)
        {
            mTgDifficulty.mOnChangeValue.RemoveListener(_onChange);
        }
        mDifficultyIndexSave = null;
    }
}
