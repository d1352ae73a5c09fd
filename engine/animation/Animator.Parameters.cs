/*
 * Holds the animator's parameter access for game code. Find turns an id hash into an index after
 * binding the controller and checking the type, and that index fits both value arrays: floats live
 * in _floats, while ints, bools and triggers share _ints, the last two as 0 or 1. When the lookup
 * fails, a write is dropped and a read gives 0 or false. The state machine tests its conditions on
 * the same arrays, so a value set here counts from the next transition test on.
 */
namespace Quorvex.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// The lookup goes by the hash; the name travels along only for the text of a warning.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(NameHash.Of(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public void SetInt(string name, int value) => SetInt(NameHash.Of(name), value, name);

    public void SetInt(int id, int value) => SetInt(id, value, null);

    public void SetBool(string name, bool value) => SetBool(NameHash.Of(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetTriggerValue(NameHash.Of(name), 1, name);

    public void SetTrigger(int id) => SetTriggerValue(id, 1, null);

    public void ResetTrigger(string name) => SetTriggerValue(NameHash.Of(name), 0, name);

    public void ResetTrigger(int id) => SetTriggerValue(id, 0, null);

    /// <summary>
    /// Passes on the hash alone, so a warning caused by a read shows the number instead of the
    /// name.
    /// </summary>
    public float GetFloat(string name) => GetFloat(NameHash.Of(name));

    public float GetFloat(int id) => Find(id, AnimatorParameterType.Float, null) is var i and >= 0 ? _floats[i] : 0f;

    public int GetInt(string name) => GetInt(NameHash.Of(name));

    public int GetInt(int id) => Find(id, AnimatorParameterType.Int, null) is var i and >= 0 ? _ints[i] : 0;

    public bool GetBool(string name) => GetBool(NameHash.Of(name));

    /// <summary>The value of a bool, or whether a trigger is still set.</summary>
    public bool GetBool(int id)
    {
        EnsureBound();
        // Triggers are looked for first, because Find, asked for a Bool, would warn about one and
        // return -1. Other ids go on to Find, which reports the missing and mistyped ones.
        var i = _compiled?.IndexOf(id) ?? -1;
        if (i >= 0 && _compiled!.Parameters[i].Type == AnimatorParameterType.Trigger)
        {
            return _ints[i] != 0;
        }
        return Find(id, AnimatorParameterType.Bool, null) is var j and >= 0 && _ints[j] != 0;
    }

    /// <summary>
    /// True for a parameter of whatever type, false without a controller. It does not warn, so it
    /// can probe for optional parameters.
    /// </summary>
    public bool HasParameter(int id)
    {
        EnsureBound();
        return _compiled is not null && _compiled.IndexOf(id) >= 0;
    }

    private void SetFloat(int id, float value, string? name)
    {
        var i = Find(id, AnimatorParameterType.Float, name);
        if (i >= 0)
        {
            _floats[i] = value;
        }
    }

    private void SetInt(int id, int value, string? name)
    {
        var i = Find(id, AnimatorParameterType.Int, name);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    private void SetBool(int id, bool value, string? name)
    {
        var i = Find(id, AnimatorParameterType.Bool, name);
        if (i >= 0)
        {
            _ints[i] = value ? 1 : 0;
        }
    }

    /// <summary>
    /// A trigger is a flag and not a count: set twice before a transition tests it, it still fires
    /// one transition.
    /// </summary>
    private void SetTriggerValue(int id, int value, string? name)
    {
        var i = Find(id, AnimatorParameterType.Trigger, name);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    /// <summary>The parameter's index, or -1 after warning once per id about a missing or mistyped parameter.</summary>
    private int Find(int id, AnimatorParameterType type, string? name)
    {
        // Binding first lets values be set before the first evaluation, and makes the index belong
        // to the current controller's arrays.
        EnsureBound();
        if (_compiled is null)
        {
            WarnOnce(id, $"Animator on '{SceneObject.Path}' has no controller; parameter {Describe(id, name)} is ignored.");
            return -1;
        }
        var i = _compiled.IndexOf(id);
        if (i < 0)
        {
            WarnOnce(id, $"Animator on '{SceneObject.Path}': controller '{_compiled.Source.Name}' has no parameter {Describe(id, name)}; the value is ignored.");
            return -1;
        }
        var actual = _compiled.Parameters[i].Type;
        if (actual != type)
        {
            WarnOnce(id, $"Animator on '{SceneObject.Path}': parameter '{_compiled.Parameters[i].Name}' of controller '{_compiled.Source.Name}' is {actual}, not {type}; the value is ignored.");
            return -1;
        }
        return i;
    }

    private static string Describe(int id, string? name) => name is null ? $"with hash {id}" : $"'{name}'";

    /// <summary>
    /// An id warns once per animator whatever the reason: after a warning about a missing
    /// parameter, a later type mismatch on the same id stays silent. Bind does not clear the set.
    /// </summary>
    private void WarnOnce(int id, string message)
    {
        _warned ??= [];
        if (_warned.Add(id))
        {
            Log.Warning(message, this);
        }
    }
}
