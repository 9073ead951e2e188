-- The sample release one revision newer than the package: the title screen says it arrived.
Release = {
    version = "1.0.1",
    subtitle = "updated to 1.0.1 by the hot update",
}

return Release
