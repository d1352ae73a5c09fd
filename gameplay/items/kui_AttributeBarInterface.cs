namespace Quorvex.Vandrel;

/// <summary>The bar an attribute drives: a filled fraction from 0 to 1, shown or hidden.</summary>
public interface kui_AttributeBarInterface
{
    void SetValue(float v);

    void SetActiveMe(bool v);
}
