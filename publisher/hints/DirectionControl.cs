using Quorvex.Engine;

namespace Ostrel.Visual.UI;

/// <summary>
/// A hint hand that slides out from its rest point and back, one direction after another (a fixed cycle, or at
/// random). Moves are measured on game time from <see cref="timer"/>, which starts at 0: a hand that starts later
/// than one move's length shows its far point at once and then moves back.
/// </summary>
public class DirectionControl : Behaviour
{
    public bool up = true;
    public bool down = true;
    public bool left = true;
    public bool right = true;

    /// <summary>The direction shown now; the authored value is the first one shown.</summary>
    public Direction direction = Direction.Up;

    public bool isRandom;

    /// <summary>Seconds of one move out or back; 0 or less makes every move end at once.</summary>
    public float timeTranslation = 0.5f;

    /// <summary>Length of the move in the parent's units.</summary>
    public float distanceTranslation = 50f;

    [NotAuthored]
    public bool movingOut = true;

    [NotAuthored]
    public float timer;

    [NotAuthored]
    public float tmpDeltaTime;

    [NotAuthored]
    public Vector2 translationGoal;

    [NotAuthored]
    public int index;

    [NotAuthored]
    public List<Direction> directions = [];

    [NotAuthored]
    public List<Direction> randomDirections = [];

    protected override void Start()
    {
        directions.Clear();
        // The cycle's order is not the enumeration's.
        if (up)
        {
            directions.Add(Direction.Up);
        }
        if (left)
        {
            directions.Add(Direction.Left);
        }
        if (down)
        {
            directions.Add(Direction.Down);
        }
        if (right)
        {
            directions.Add(Direction.Right);
        }
        index = 0;
        translationGoal = Vector2.Zero;
        DefineDirection();
    }

    protected override void Update()
    {
        if (directions.Count == 0)
        {
            return;
        }
        var now = Time.Seconds;
        if (tmpDeltaTime > 1f)
        {
            if (!movingOut)
            {
                ChangeDirection();
            }
            movingOut = !movingOut;
            timer = now;
        }
        tmpDeltaTime = timeTranslation > 0f ? (now - timer) / timeTranslation : 1f;
        var p = Math.Clamp(tmpDeltaTime, 0f, 1f);
        var far = translationGoal * distanceTranslation;
        var at = movingOut ? far * p : far * (1f - p);
        Transform.LocalPosition = new Vector3(at, 0f);
    }

    /// <summary>Sets <see cref="translationGoal"/> from <see cref="direction"/>.</summary>
    public void DefineDirection()
    {
        translationGoal = direction switch
        {
            Direction.Up => new Vector2(0f, 1f),
            Direction.Down => new Vector2(0f, -1f),
            Direction.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
    }

    /// <summary>The next direction: the cycle's next entry, or a random other enabled one (the current when alone).</summary>
    public void ChangeDirection()
    {
        if (isRandom)
        {
            randomDirections.Clear();
            randomDirections.AddRange(directions);
            randomDirections.Remove(direction);
            if (randomDirections.Count == 0)
            {
                randomDirections.Add(direction);
            }
            direction = randomDirections[Random.Range(0, randomDirections.Count)];
        }
        else
        {
            index++;
            if (index >= directions.Count)
            {
                index = 0;
            }
            direction = directions[index];
        }
        DefineDirection();
    }
}
