using System.Globalization;
using Engine;
using Engine.UI;

namespace VuvIrer.UI;

/// <summary>A frame-rate readout designers may drop on any canvas: the last frame's rate and the session average.</summary>
public class FPSMeterUIView : Behaviour
{
    [SerializeField] internal Text? _displayText = null;
    [SerializeField] internal float _updateInterval = 0.1f;

    [NonSerialized] internal int _frames;
    [NonSerialized] internal float _timePassed;
    [NonSerialized] internal int _sessionFrames;
    [NonSerialized] internal float _sessionTime;
    [NonSerialized] internal float _currentFPS;
    [NonSerialized] internal float _averageFPS;

    public override void Update()
    {
        float delta = Time.DeltaTime;
        _frames++;
        _sessionFrames++;
        _timePassed += delta;
        _sessionTime += delta;
        _currentFPS = 1f / delta;
        if (_timePassed < _updateInterval) return;
        _frames = 0;
        _timePassed = 0f;
        _averageFPS = _sessionFrames / _sessionTime;
        UpdateDisplay();
    }

    void UpdateDisplay()
    {
        if (!_displayText.IsAlive()) return;
        // Interpolated into one string: the refresh boxes nothing.
        _displayText!.Value = string.Create(CultureInfo.InvariantCulture, $"FPS: {_currentFPS:F1}\nAvg FPS: {_averageFPS:F1}");
    }
}
