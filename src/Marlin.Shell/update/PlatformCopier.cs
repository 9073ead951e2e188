using System.Globalization;
using Marlin.Engine;
using MarlinEngine;

namespace MarlinEngine
{
    /// <summary>Static methods of platform classes, called by class and method name with one text argument.</summary>
    public static class PlatformCalls
    {
        private static readonly Dictionary<(string Class, string Method), Action<string>> Methods = new()
        {
            [(UpdateNativeCopyTask.PlatformClass, UpdateNativeCopyTask.PlatformMethod)] = game.utils.UpdatePersistentFiles.UpdateStart,
        };

        /// <summary>Calls the method; false (and an error line) when this platform has none of that name.</summary>
        public static bool CallStatic(string className, string method, string argument)
        {
            if (!Methods.TryGetValue((className, method), out var call))
            {
                EngineLog.Error("PlatformCalls: " + className + "." + method + " does not exist on this platform");
                return false;
            }

            call(argument);
            return true;
        }

        /// <summary>Replaces a platform method (tests, other platforms).</summary>
        public static void Register(string className, string method, Action<string> call) => Methods[(className, method)] = call;
    }
}

namespace game.utils
{
    /// <summary>
    /// The desktop package copier: copies the listed package files ("assets/" + path) into the
    /// data asset folder on a worker thread, and reports each file, the end or a failure by
    /// messages to the task's object, each file by its index in the task's whole update list.
    /// </summary>
    public static class UpdatePersistentFiles
    {
        private static string _target = string.Empty;
        private static List<string> _order = [];

        /// <summary>The object to report to and the task's whole update list (paths, in order).</summary>
        public static void Prepare(string objectName, List<string> updateListPaths)
        {
            _target = objectName;
            _order = updateListPaths;
        }

        /// <summary>Starts the copy of the comma-joined package paths.</summary>
        public static void UpdateStart(string paths)
        {
            var target = _target;
            var order = _order;
            var listed = paths.Length == 0 ? [] : paths.Split(',');
            var thread = new Thread(() => Copy(target, order, listed)) { Name = "package copy", IsBackground = true };
            thread.Start();
        }

        private static void Copy(string target, List<string> order, string[] listed)
        {
            var from = 0;
            foreach (var packagePath in listed)
            {
                var prefix = FileUtils.assetsName + "/";
                var path = packagePath.StartsWith(prefix, StringComparison.Ordinal) ? packagePath[prefix.Length..] : packagePath;
                var source = FileUtils.ToNativePathSys(path);
                var dest = FileUtils.ToPersistentPathSys(path);
                var index = order.IndexOf(path, from);
                if (index < 0)
                {
                    index = order.IndexOf(path);
                }

                if (source == null || dest == null || index < 0)
                {
                    Messages.Post(target, "UpdateMgrNativeErrorHandler", "refused or unlisted package path: " + packagePath);
                    return;
                }

                try
                {
                    FileUtils.CopyTo(source, dest, UpdateFileTask.CopyBufferSize);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Messages.Post(target, "UpdateMgrNativeErrorHandler", packagePath + ": " + ex.Message);
                    return;
                }

                from = index + 1;
                Messages.Post(target, "UpdateMgrNativeProgressHandler", index.ToString(CultureInfo.InvariantCulture));
            }

            Messages.Post(target, "UpdateMgrNativeCompleteHandler", string.Empty);
        }
    }
}
