using Quorvex.Engine;

namespace MorlGame.SearchInEditor;

/// <summary>Marks an object for template searches; holds nothing.</summary>
public class SearchTemplate : Behaviour
{
    protected override void Start() => Enabled = false;
}
