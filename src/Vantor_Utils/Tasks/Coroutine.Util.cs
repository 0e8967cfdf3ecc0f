using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Engine.Objects;
using Platform.Engine.Routines;

namespace Vantor.Utils;

public partial class Coroutine
{
    /// <summary>A routine runner bound to the shared host behaviour.</summary>
    public class Util
    {
        // Which handle each routine body got, for every runner: a body started through one runner can be stopped
        // through another. Weak keys, so finished routines are not kept alive.
        private static readonly ConditionalWeakTable<IEnumerator, Routine> Started = new();

        private Behaviour? _mono;
        private bool _init;

        // Binds at first use. A host that was destroyed since (a found "Utils" object whose scene was unloaded, or
        // one the game destroyed) is replaced through Host.I rather than handed to the engine dead.
        private Behaviour Mono
        {
            get
            {
                if (!_init || !EngineObject.IsAlive(_mono))
                {
                    _init = true;
                    _mono = Host.I;
                }
                return _mono!;
            }
        }

        /// <summary>Starts <paramref name="routine"/> on the host; its first step runs at once.</summary>
        public Routine StartCoroutine(IEnumerator routine)
        {
            Routine handle = Mono.StartRoutine(routine);
            Started.AddOrUpdate(routine, handle);
            return handle;
        }

        /// <summary>Stops the routine that was started from <paramref name="routine"/> through any runner.</summary>
        public void StopCoroutine(IEnumerator? routine)
        {
            Behaviour host = Mono;
            if (routine != null && Started.TryGetValue(routine, out Routine? handle)) host.StopRoutine(handle);
        }

        /// <summary>Stops the routine of <paramref name="routine"/>.</summary>
        public void StopCoroutine(Routine? routine) => Mono.StopRoutine(routine);

        /// <summary>Stops every routine of the host started from the method <paramref name="methodName"/>.</summary>
        public void StopCoroutine(string methodName) => Mono.StopRoutine(methodName);

        /// <summary>Stops every routine on the host, whichever runner started it.</summary>
        public void StopAllCoroutine() => Mono.StopAllRoutines();
    }
}
