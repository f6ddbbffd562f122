// clipclient vanish|targets [TARGET]: asks the CLIPBOARD owner for TARGET (TARGETS unless given)
// from a window of its own, once there is an owner: a game's claim may still be on its way to the
// server when the game says it is done, so it is waited for (up to 30 s).
// vanish: destroys that window at once, before the owner can answer, and exits.
// targets: waits for the answer and prints the target names, one a line.
#include <X11/Xlib.h>
#include <X11/Xatom.h>
#include <stdio.h>
#include <string.h>
#include <sys/select.h>
#include <time.h>

int main(int argc, char **argv)
{
    if (argc != 2 && argc != 3) return 2;
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "no display\n"); return 2; }
    Atom clipboard = XInternAtom(d, "CLIPBOARD", False);
    Atom targets = XInternAtom(d, argc == 3 ? argv[2] : "TARGETS", False);
    Atom prop = XInternAtom(d, "CLIPCLIENT", False);
    Window w = XCreateSimpleWindow(d, DefaultRootWindow(d), 0, 0, 1, 1, 0, 0, 0);
    struct timespec start, now, step = { 0, 5 * 1000 * 1000 };
    clock_gettime(CLOCK_MONOTONIC, &start);
    while (XGetSelectionOwner(d, clipboard) == None) {
        clock_gettime(CLOCK_MONOTONIC, &now);
        if (now.tv_sec - start.tv_sec >= 30) { fprintf(stderr, "no clipboard owner\n"); return 3; }
        nanosleep(&step, NULL);
    }
    XConvertSelection(d, clipboard, targets, prop, w, CurrentTime);
    if (strcmp(argv[1], "vanish") == 0) {
        XDestroyWindow(d, w);
        XSync(d, False);
        XCloseDisplay(d);
        return 0;
    }
    int fd = ConnectionNumber(d);
    for (;;) {
        while (XPending(d)) {
            XEvent e;
            XNextEvent(d, &e);
            // A late answer to an earlier client whose window had the same id is not ours.
            if (e.type != SelectionNotify || e.xselection.target != targets) continue;
            if (e.xselection.property == None) { fprintf(stderr, "refused\n"); return 4; }
            Atom type; int format; unsigned long n, left; unsigned char *data = NULL;
            XGetWindowProperty(d, w, prop, 0, 1024, False, AnyPropertyType, &type, &format, &n, &left, &data);
            if (type != XA_ATOM || format != 32) { if (data) XFree(data); continue; }
            Atom *atoms = (Atom *)data;
            for (unsigned long i = 0; i < n; i++) {
                char *name = XGetAtomName(d, atoms[i]);
                printf("%s\n", name);
                XFree(name);
            }
            return 0;
        }
        fd_set set; FD_ZERO(&set); FD_SET(fd, &set);
        struct timeval tv = { 30, 0 };
        if (select(fd + 1, &set, NULL, NULL, &tv) <= 0) { fprintf(stderr, "no answer\n"); return 5; }
    }
}
