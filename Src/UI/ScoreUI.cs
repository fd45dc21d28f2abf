using Orvex.Engine;

namespace Orvex;

/// <summary>A row of ball markers, one per goal needed to win; each goal lights the next one.</summary>
public class ScoreUI : OVBehaviour
{
    [Setting]
    private Color _color = Color.white;

    [Setting]
    private PointUI? _pointTemplate;

    private List<PointUI> _points = new();
    private int _index;

    /// <summary>Adds <paramref name="maxScore"/> markers; a row is set up once, right after it is created.</summary>
    public void Setup(int maxScore)
    {
        _points = new List<PointUI>();
        while (maxScore > 0)
        {
            PointUI point = Instantiate(_pointTemplate!, transform);
            point.SetColor(_color);
            _points.Add(point);
            maxScore--;
        }
    }

    public void Score()
    {
        if (_index < _points.Count)
        {
            _points[_index].Score();
            _index++;
        }
    }
}
