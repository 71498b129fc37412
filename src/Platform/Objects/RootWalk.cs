using System.Collections;

namespace BattleKit.Platform;

/// <summary>
/// The roots of the active scene, then of the persistent scene, as they were when the walk began: objects made
/// or destroyed on the way don't disturb it. The snapshot goes into a buffer the runtime lends and takes back
/// when the walk ends, so a <c>foreach</c> over it allocates nothing once the buffers exist (walks nest: each
/// takes its own buffer).
/// </summary>
public readonly struct RootWalk : IEnumerable<Transform>
{
    private readonly Runtime _runtime;

    internal RootWalk(Runtime runtime) => _runtime = runtime;

    public Enumerator GetEnumerator() => new(_runtime);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly Runtime _runtime;
        private List<Transform>? _buffer;
        private int _index;

        internal Enumerator(Runtime runtime)
        {
            _runtime = runtime;
            _buffer = runtime.RentRootBuffer();
            _buffer.AddRange(runtime.Scenes.ActiveScene._roots);
            _buffer.AddRange(runtime.Scenes.PersistentScene._roots);
            _index = -1;
        }

        public readonly Transform Current => _buffer![_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => _buffer is not null && ++_index < _buffer.Count;

        public void Reset() => _index = -1;

        public void Dispose()
        {
            if (_buffer is null)
            {
                return;
            }
            _runtime.ReturnRootBuffer(_buffer);
            _buffer = null;
        }
    }
}
