using System.Collections;
using Engine.Core;

namespace tolvApp.core;

/// <summary>
/// Entries built from one template and handed out again on every fill, by position: an entry is only built
/// when a list grows past its largest size so far, and surplus entries are hidden, never destroyed.
/// The template is a builder that creates one entry under the container it is given.
/// </summary>
public sealed class GOPool<T> : GOPool, IEnumerable<T> where T : Component
{
    private readonly Func<Node, T> _template;
    private readonly string _templateName;
    private readonly List<T> _objects = new();
    private int _numInUse;
    private int _prevNumInUse = -1;

    public GOPool(Func<Node, T> template, string? templateName = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        _template = template;
        _templateName = templateName ?? template.Method.Name;
    }

    public Func<Node, T> Template => _template;

    /// <summary>Entries taken in the current or last fill.</summary>
    public int Count => _numInUse;

    /// <summary>Entries built so far.</summary>
    public int Capacity => _objects.Count;

    /// <summary>Opens a fill; dispose the adder to hide what the fill did not take again.</summary>
    public GOPoolAdder<T> Adder() => new(this);

    GOPoolAdder GOPool.Adder() => Adder();

    /// <summary>Takes the next entry: reused by position, rebuilt when its object was destroyed, moved last under the container and shown.</summary>
    public T AddTo(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var entry = _numInUse < _objects.Count ? _objects[_numInUse] : null;
        if (entry == null || !entry.IsAlive)
        {
            entry = container.AddInstance(_template);
            if (_numInUse < _objects.Count) _objects[_numInUse] = entry;
            else _objects.Add(entry);
        }
        entry.Node.SetParent(container);
        entry.Node.SetAsLastSibling();
        entry.SetActive(true);
        _numInUse++;
        return entry;
    }

    public void Mark()
    {
        if (_prevNumInUse != -1) Debug.LogWarning("Mark() w/o Trim()");
        _prevNumInUse = _numInUse;
        _numInUse = 0;
    }

    public void Trim()
    {
        if (_prevNumInUse == -1) throw new InvalidOperationException("Trim() w/o Mark()");
        // Entries past the previous fill were hidden by an earlier trim already.
        for (var i = _numInUse; i < _prevNumInUse && i < _objects.Count; i++)
        {
            var e = _objects[i];
            if (e.IsAlive) e.SetActive(false);
        }
        _prevNumInUse = -1;
    }

    public IEnumerator<T> GetEnumerator() => new GOPoolEnumerator(_objects, _numInUse);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"GOPool<{typeof(T).Name}>({_templateName})";

    internal string TemplateName => _templateName;

    /// <summary>The entries taken by the fill, in order, as they were when enumeration began.</summary>
    public sealed class GOPoolEnumerator : IEnumerator<T>
    {
        private readonly List<T> _objects;
        private readonly int _numInUse;
        private int _index = -1;

        internal GOPoolEnumerator(List<T> objects, int numInUse)
        {
            _objects = objects;
            _numInUse = numInUse;
        }

        public T Current => _objects[_index];
        object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _numInUse;
        public void Reset() => _index = -1;
        public void Dispose() { }
    }
}
