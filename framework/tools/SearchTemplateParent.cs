using Quorvex.Engine;

namespace MorlGame.SearchInEditor;

/// <summary>Marks the parent of templates for searches; holds nothing.</summary>
public class SearchTemplateParent : Behaviour
{
    protected override void Start() => Enabled = false;
}
