using Platform.Engine.Objects;

namespace Vantor.Utils;

public partial class Coroutine
{
    /// <summary>The behaviour that runs the runners' routines, on a scene object named "Utils".</summary>
    public class Host : Behaviour
    {
        private new const string Name = "Utils";

        private static Behaviour? _i;

        /// <summary>
        /// The host behaviour. When there is none yet, or the last one was destroyed, an active object named "Utils"
        /// is looked up and its first behaviour of any kind used (a <see cref="Host"/> is added when it has none);
        /// only when no such object exists is one created, and only that one is kept across scene loads.
        /// </summary>
        public static Behaviour I
        {
            get
            {
                if (!IsAlive(_i)) _i = FindOrCreate();
                return _i!;
            }
        }

        private static Behaviour FindOrCreate()
        {
            SceneObject? found = SceneObject.Find(Name);
            if (found != null) return found.FirstBehaviour ?? found.AddComponent<Host>();
            SceneObject created = SceneObject.Create(Name);
            created.KeepAcrossScenes();
            return created.AddComponent<Host>();
        }
    }
}
