using Engine;

/// <summary>The screen where a child picks an item; only its chosen item lives here, the screen itself comes with the selection screens.</summary>
public partial class SubSelectionControl : Behaviour
{
    static SubSelectionControl() => Quillby.StaticState.Register(() => selectedItem = "");

    public static string selectedItem = "";
}
