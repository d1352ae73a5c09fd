namespace Quorvex.Engine.Content;

/// <summary>
/// The field part of an error's place ("m_Items[2].m_Price"), made into text only when it is needed: an
/// element of a list costs nothing until something about it goes wrong.
/// </summary>
internal readonly struct FieldName
{
    private readonly string _base;
    private readonly int _index;

    public FieldName(string name)
    {
        _base = name;
        _index = -1;
    }

    private FieldName(string name, int index)
    {
        _base = name;
        _index = index;
    }

    public static FieldName None => new(string.Empty);

    public FieldName Element(int index) => new(ToString(), index);

    public FieldName Member(string name)
    {
        var text = ToString();
        return new FieldName(text.Length == 0 ? name : text + "." + name);
    }

    public override string ToString() => _index < 0 ? _base ?? string.Empty : $"{_base}[{_index}]";
}
