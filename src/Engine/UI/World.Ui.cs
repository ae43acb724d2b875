namespace Engine;

public sealed partial class World
{
    private UiSystem? _ui;

    /// <summary>The UI system: canvas layout, pointer events and the canvases to draw.</summary>
    public UiSystem Ui
    {
        get
        {
            if (_ui != null) return _ui;
            _ui = FindSystem<UiSystem>();
            if (_ui == null)
            {
                _ui = new UiSystem(this);
                AddSystem(_ui);
            }
            return _ui;
        }
    }
}
