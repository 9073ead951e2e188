using Marlin.Engine.UI;

namespace Marlin.Kit.Text;

/// <summary>A dropdown whose caption and items are SDF labels.</summary>
public class SdfDropdown : Dropdown
{
}
