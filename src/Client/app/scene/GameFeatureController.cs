using Engine.Core;
using tolvApp.models;

namespace tolvApp.app.scene;

/// <summary>Switches components and objects on and off by the configuration's feature switches.</summary>
public sealed class GameFeatureController : Component
{
    public sealed class DisableableFeature
    {
        public GameFeature feature;
        public List<Component> behaviours = new();
        public List<Node> objects = new();

        public void SetValue(bool on)
        {
            foreach (var b in behaviours)
                if (b.IsAlive) b.Enabled = on;
            foreach (var o in objects)
                if (o.IsAlive) o.SetActive(on);
        }
    }

    public DisableableFeature[] features = [];

    private bool _subscribing;

    protected override void OnEnable()
    {
        // Only change events apply the switches: the replay of the held models while subscribing is skipped.
        _subscribing = true;
        try { Models.AddListener(Models.Types.con, OnConstantsChanged); }
        finally { _subscribing = false; }
    }

    protected override void OnDisable() => Models.RemoveListener(OnConstantsChanged);

    private void OnConstantsChanged()
    {
        if (_subscribing) return;
        var game = Models.con?.game;
        foreach (var entry in features) entry.SetValue(game != null && game.HasFeature(entry.feature));
    }
}
