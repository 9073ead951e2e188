using Marlin.Engine.UI;

namespace Marlin.Kit.Text;

/// <summary>An input field whose text and placeholder are SDF labels.</summary>
public class SdfInputField : InputField
{
}
