/*
 * Pairs the toolkit's widgets, layout, scrolling, tween and input types with the name strings they
 * are registered under. The class holds no state: its one method builds the whole table, and the
 * attribute on the class carries its place in the registration order. A type added to the toolkit
 * gets no entry by itself; it has to be listed here by hand.
 */
using Platform.Scripting;

namespace Platform.Ui;

/// <summary>The UI toolkit's classes as the scripts see them, registered after the engine's.</summary>
[ScriptBindList(2)]
public static class UiBindList
{
    /// <summary>
    /// Each call builds a new array. Static classes such as UiBounds go through the typeof
    /// overload, because C# does not accept a static class as a type argument. Nested types need
    /// their own entry beside the outer class, under a dotted name such as "ScrollArea.Movement".
    /// The names are plain string literals, so renaming a C# type leaves its registered name
    /// unchanged, and a misspelt one still compiles.
    /// </summary>
    public static ScriptRegistration[] GetBindList() =>
    [
        ScriptBinding.For<WidgetPivot>("WidgetPivot"),
        ScriptBinding.For(typeof(WidgetPivots), "WidgetPivots"),
        ScriptBinding.For<Widget>("Widget"),
        ScriptBinding.For<LabelWidget>("LabelWidget"),
        ScriptBinding.For<LabelOverflow>("LabelOverflow"),
        ScriptBinding.For<TextAlignment>("TextAlignment"),
        ScriptBinding.For<SpriteWidget>("SpriteWidget"),
        ScriptBinding.For<TextureWidget>("TextureWidget"),
        ScriptBinding.For<ClipPanel>("ClipPanel"),
        ScriptBinding.For<PanelClipping>("PanelClipping"),
        ScriptBinding.For<ScrollArea>("ScrollArea"),
        ScriptBinding.For<ScrollArea.Movement>("ScrollArea.Movement"),
        ScriptBinding.For<ScrollArea.DragEffect>("ScrollArea.DragEffect"),
        ScriptBinding.For<PanelSpring>("PanelSpring"),
        ScriptBinding.For<PositionSpring>("PositionSpring"),
        ScriptBinding.For<Grid>("Grid"),
        ScriptBinding.For<Grid.Arrangement>("Grid.Arrangement"),
        ScriptBinding.For<Table>("Table"),
        ScriptBinding.For<ChildSorting>("ChildSorting"),
        ScriptBinding.For<TableDirection>("TableDirection"),
        ScriptBinding.For(typeof(TableLayout), "TableLayout"),
        ScriptBinding.For<Tweener>("Tweener"),
        ScriptBinding.For<EaseMethod>("EaseMethod"),
        ScriptBinding.For<PlayStyle>("PlayStyle"),
        ScriptBinding.For<TweenPosition>("TweenPosition"),
        ScriptBinding.For<TweenScale>("TweenScale"),
        ScriptBinding.For<TweenAlpha>("TweenAlpha"),
        ScriptBinding.For<TweenColor>("TweenColor"),
        ScriptBinding.For<ClickListener>("ClickListener"),
        ScriptBinding.For<BoxCollider>("BoxCollider"),
        ScriptBinding.For<Button>("Button"),
        ScriptBinding.For<Toggle>("Toggle"),
        ScriptBinding.For<ProgressBar>("ProgressBar"),
        ScriptBinding.For<Slider>("Slider"),
        ScriptBinding.For<FillDirection>("FillDirection"),
        ScriptBinding.For<Typewriter>("Typewriter"),
        ScriptBinding.For(typeof(UiBounds), "UiBounds"),
        ScriptBinding.For(typeof(UiTools), "UiTools"),
        ScriptBinding.For(typeof(Json), "Json"),
    ];
}
